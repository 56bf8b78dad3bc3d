/*
 * Builds the spectator controls of an online match and fills the list of watchers. AddTo creates
 * the eye button, the list window and the voice button under one root and registers the panel with
 * the match manager; the eye button, the window and the muted mark start hidden. Clicks hold no
 * logic here and go to the live match manager. Fill replaces the rows at once with placeholders,
 * and pictures and frames are put in as their downloads finish. The microphone and slash painters
 * are public because the seat panels draw with them too.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The online scene's watcher parts below the board: the eye button with the watcher count, the panel
/// listing who watches (picture, name, the remove button), and the voice button with its muted mark.
/// </summary>
public sealed class SpectatorPanel : Behaviour
{
    public const float ButtonSize = 110f;
    public const float EntryHeight = 120f;

    public Node EyeButton { get; private set; } = null!;
    public Label Counter { get; private set; } = null!;
    public Node Panel { get; private set; } = null!;
    public Node Container { get; private set; } = null!;
    public Node VoiceButton { get; private set; } = null!;

    /// <summary>The voice button's "active" child, shown while the microphone is muted.</summary>
    public Node MutedMark { get; private set; } = null!;

    /// <summary>
    /// Looked up at each click and not captured at build time. Once the manager is gone this is
    /// null, and the handlers' ?. turns the click into nothing.
    /// </summary>
    private InGameManager? Match => InGameManager.instance is { IsAlive: true } m ? m : null;

    /// <summary>Adds the parts to an online scene and hands them to its match controller.</summary>
    public static SpectatorPanel AddTo(Node sceneRoot, InGameManager manager)
    {
        var palette = UiStyle.Current;
        var rtl = UiStyle.IsRightToLeft;
        var root = sceneRoot.AddChild("Spectators").Stretch();
        var panel = root.AddComponent<SpectatorPanel>();

        var eye = UiStyle.Button(root, "SpectatorBtn", "", palette, primary: false);
        // Placed at the bottom left for left-to-right text and then handed to Mirror with the
        // direction flag, as are the window and the voice button. The close button chooses its
        // side itself.
        eye.Node.Place(0f, 1f, ButtonSize, ButtonSize, 40, -16);
        UiStyle.Mirror(eye.Node, rtl);
        eye.PlaysClickSound = false;
        eye.OnClick += () => panel.Match?.ShowSpectList();
        eye.Node.AddComponent(new CustomGraphic((r, rect, a) => DrawEye(r, rect, palette.Accent.WithAlpha(a))) { RaycastTarget = false });
        var badge = eye.Node.AddChild("Count").Place(1f, 0f, 56, 56, 16, -16);
        // The badge overlaps the button's corner, so it ignores the pointer and leaves the click
        // to the button.
        badge.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 28, RaycastTarget = false });
        panel.Counter = Widgets.Label(badge, "Text", "0", Color.White, 30f);
        panel.Counter.HorizontalAlignment = HorizontalAlign.Center;
        panel.Counter.RaycastTarget = false;
        eye.Node.SetActive(false);
        panel.EyeButton = eye.Node;

        var window = UiStyle.Panel(root, "SpectatorPanel", palette).Node;
        // The offset -16 - 110 - 24 = -150 puts the window's lower edge 24 units above the top of
        // the eye button.
        window.Place(0f, 1f, 620, 560, 40, -16 - ButtonSize - 24);
        UiStyle.Mirror(window, rtl);
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var heading = UiStyle.Label(window, "Heading", rtl ? "المشاهدون" : "Spectators", UiStyle.HeadingSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 440, 80, 0, UiStyle.Space(3));
        var close = UiStyle.IconButton(window, "close", GameIcon.Close, palette, 40);
        close.Node.Place(rtl ? 0f : 1f, 0f, 80, 80, rtl ? 20 : -20, 20);
        close.PlaysClickSound = false;
        close.OnClick += () => panel.Match?.ShowSpectateScreen(false);
        var list = Widgets.VerticalList(window, "List", UiStyle.Space(2));
        // The 120 at the top keeps the rows clear of the close button, which ends at 20 + 80 =
        // 100.
        list.Node.Stretch(UiStyle.Space(3), 120, UiStyle.Space(3), UiStyle.Space(3));
        panel.Container = list.Content;
        window.SetActive(false);
        panel.Panel = window;

        var voice = UiStyle.Button(root, "VoiceBtn", "", palette, primary: false);
        voice.Node.Place(1f, 1f, ButtonSize, ButtonSize, -40, -16);
        UiStyle.Mirror(voice.Node, rtl);
        voice.PlaysClickSound = false;
        voice.OnClick += () => panel.Match?.OnClickOnMic();
        voice.Node.AddComponent(new CustomGraphic((r, rect, a) => DrawMic(r, rect, palette.Accent.WithAlpha(a))) { RaycastTarget = false });
        // Stretched over the whole button so that the slash crosses the microphone. Showing or
        // hiding this node is all that marks the muted state.
        var muted = voice.Node.AddChild("active").Stretch();
        muted.AddComponent(new CustomGraphic((r, rect, a) => DrawMutedSlash(r, rect, a)) { RaycastTarget = false });
        muted.SetActive(false);
        panel.VoiceButton = voice.Node;
        panel.MutedMark = muted;

        // Handed over last, when all the members above are assigned, so the manager receives a
        // complete panel.
        manager.spectatorPanel = panel;
        return panel;
    }

    /// <summary>Rebuilds the list: one entry per watcher, named by its player id.</summary>
    public void Fill(List<SpectatData> spectators, Func<SpectatData, bool> canRemove)
    {
        // The old rows go first; without this each call would append the whole list again. An
        // empty list leaves an empty container.
        Utility.EmptyContainerImmediate(Container);
        var palette = UiStyle.Current;
        var rtl = UiStyle.IsRightToLeft;
        // The loop variable is new for each turn, so the click and download callbacks created
        // below keep their own watcher, picture and name.
        foreach (var spectator in spectators)
        {
            var entry = Container.AddChild(spectator.playerId);
            entry.SizeDelta = new Vector2(0, EntryHeight);
            entry.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.1f), CornerRadius = UiStyle.ButtonRadius });
            // Names arrive Base64-encoded; the decoded text serves both the avatar and the label.
            var name = Utility.FromBase64String(spectator.userName);

            var profile = entry.AddChild("Profile").Place(rtl ? 1f : 0f, 0.5f, 100, 100, rtl ? -12 : 12, 0);
            // Invisible, but it gives the profile button a 100 by 100 area to be clicked.
            profile.AddComponent(new Image { Color = Color.White.WithAlpha(0f), CornerRadius = 50 });
            var profileButton = profile.AddComponent<Button>();
            profileButton.PlaysClickSound = false;
            profileButton.OnClick += () => Match?.OnSpectatorProfile(spectator);
            var mask = profile.AddChild("mask").Stretch();
            var picture = UiStyle.Avatar(mask, "ProfilePic", 96);
            picture.Node.AnchorMin = picture.Node.AnchorMax = new Vector2(0.5f, 0.5f);
            // Called without a texture first, so the row has an avatar at once. The download below
            // calls it again with the picture.
            UiStyle.ShowAvatar(picture, null, name);
            var frame = profile.AddChild("ProfileFrame").Stretch();
            var frameImage = frame.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
            // Stays hidden until a texture has arrived; otherwise the white image would cover the
            // avatar.
            frame.SetActive(false);
            DownloadInto(spectator.profile, texture => UiStyle.ShowAvatar(picture, texture, name));
            // No manager, no frame data or an empty image name all fail this pattern, and the row
            // then has no frame.
            if (GlobalGameManager.instance?.GetFrameData(spectator.profileFrameId) is { imgName.Length: > 0 } frameData)
            {
                DownloadInto(FrameAddress(frameData.imgName), texture =>
                {
                    frameImage.Texture = texture;
                    frame.SetActive(true);
                });
            }

            var label = Widgets.Label(entry, "Name", "", palette.Text, UiStyle.BodySize);
            // The margins follow the neighbours: 12 + 100 + 16 = 128 beside the picture and 12 +
            // 96 + 16 = 124 beside the remove button. They stay the same when that button is
            // hidden.
            label.Node.Stretch(rtl ? 124 : 128, 0, rtl ? 128 : 124, 0);
            label.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
            label.WordWrap = false;
            label.Overflow = TextOverflow.Truncate;
            label.RaycastTarget = false;
            Utility.UpdateRTLText(label, name);

            var remove = entry.AddChild("remove").Place(rtl ? 0f : 1f, 0.5f, 96, 96, rtl ? 12 : -12, 0);
            var removeButton = UiStyle.Button(remove, "btnRemove", "", palette);
            removeButton.Node.Stretch();
            removeButton.Node.GetComponent<Image>()!.Color = Color.Hex("#E5484D");
            removeButton.Node.AddComponent(new CustomGraphic((r, rect, a) => DrawCross(r, rect, Color.White.WithAlpha(a))) { RaycastTarget = false });
            removeButton.PlaysClickSound = false;
            removeButton.OnClick += () => Match?.OnSpectatorRemove(spectator);
            // The permission is asked once per row while filling, so a change in who may remove
            // needs another Fill.
            remove.SetActive(canRemove(spectator));
        }
    }

    // The frame catalogue's base address lives with the menu; in a match only full addresses are used.
    private static string FrameAddress(string image) => image.Contains("://", StringComparison.Ordinal) ? image : "";

    /// <summary>
    /// An empty address, which FrameAddress returns for a bare image name, or a missing cache ends
    /// quietly and leaves the placeholder. The same holds when the download yields no texture, so
    /// show receives a real one.
    /// </summary>
    private static void DownloadInto(string? url, Action<Texture> show)
    {
        if (string.IsNullOrEmpty(url) || ImageDownloader.WebImage.Instance is not { IsAlive: true } cache)
            return;
        cache.DownloadTexture(url, texture =>
        {
            if (texture is not null)
                show(texture);
        }, true);
    }

    private static void DrawEye(IRenderer r, Rect rect, Color colour)
    {
        var c = rect.Center;
        var w = rect.Width * 0.34f;
        var h = rect.Height * 0.2f;
        // Two triangles on a shared horizontal base form the eye's diamond. In the 110 unit button
        // it reaches 37.4 to each side and 22 up and down.
        r.FillTriangle(c + new Vector2(-w, 0), c + new Vector2(0, -h), c + new Vector2(w, 0), colour);
        r.FillTriangle(c + new Vector2(-w, 0), c + new Vector2(w, 0), c + new Vector2(0, h), colour);
        // The white takes its alpha from the given colour, so it fades together with the rest.
        r.FillCircle(c, h * 0.85f, Color.White.WithAlpha(colour.A));
        r.FillCircle(c, h * 0.5f, colour);
    }

    /// <summary>A microphone: the capsule, its cradle and the stand.</summary>
    public static void DrawMic(IRenderer r, Rect rect, Color colour)
    {
        var c = rect.Center;
        var s = rect.Width;
        // All measures are fractions of the width, so one painter serves the 72 and the 110 unit
        // button. The corner radius is half the capsule's width, which makes its ends round.
        r.FillRoundedRect(new Rect(c.X - s * 0.1f, c.Y - s * 0.28f, s * 0.2f, s * 0.36f), s * 0.1f, colour);
        r.DrawLine(c + new Vector2(-s * 0.17f, -s * 0.02f), c + new Vector2(-s * 0.17f, s * 0.06f), s * 0.04f, colour);
        r.DrawLine(c + new Vector2(s * 0.17f, -s * 0.02f), c + new Vector2(s * 0.17f, s * 0.06f), s * 0.04f, colour);
        // Both slanted strokes meet at 0.18 below the centre, exactly where the stand begins.
        r.DrawLine(c + new Vector2(-s * 0.17f, s * 0.06f), c + new Vector2(0, s * 0.18f), s * 0.04f, colour);
        r.DrawLine(c + new Vector2(s * 0.17f, s * 0.06f), c + new Vector2(0, s * 0.18f), s * 0.04f, colour);
        r.DrawLine(c + new Vector2(0, s * 0.18f), c + new Vector2(0, s * 0.28f), s * 0.04f, colour);
        r.DrawLine(c + new Vector2(-s * 0.12f, s * 0.28f), c + new Vector2(s * 0.12f, s * 0.28f), s * 0.04f, colour);
    }

    public static void DrawMutedSlash(IRenderer r, Rect rect, float alpha)
    {
        var s = rect.Width;
        var c = rect.Center;
        // The wide white stroke must come before the narrow red one, to leave a rim on both sides.
        // At a width of 72 they are 6.48 and 3.6 thick, so 1.44 shows at each side.
        r.DrawLine(c + new Vector2(-s * 0.3f, -s * 0.3f), c + new Vector2(s * 0.3f, s * 0.3f), s * 0.09f, Color.White.WithAlpha(alpha));
        r.DrawLine(c + new Vector2(-s * 0.3f, -s * 0.3f), c + new Vector2(s * 0.3f, s * 0.3f), s * 0.05f, Color.Hex("#E5484D").WithAlpha(alpha));
    }

    private static void DrawCross(IRenderer r, Rect rect, Color colour)
    {
        var c = rect.Center;
        // Each arm reaches a fifth of the width from the centre: 19.2 units in the 96 unit remove
        // button.
        var d = rect.Width * 0.2f;
        r.DrawLine(c + new Vector2(-d, -d), c + new Vector2(d, d), rect.Width * 0.09f, colour);
        r.DrawLine(c + new Vector2(-d, d), c + new Vector2(d, -d), rect.Width * 0.09f, colour);
    }
}
