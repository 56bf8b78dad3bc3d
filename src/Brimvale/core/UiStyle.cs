using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>
/// The one look of every screen: the two theme families, text sizes, radii, spacing, shadows and the dimmed
/// backdrop, and the builders of panels, buttons, labels and pop-ups that screens use instead of their own.
/// </summary>
public static class UiStyle
{
    public const float TitleSize = 64f;
    public const float HeadingSize = 48f;
    public const float BodySize = 40f;
    public const float SmallSize = 32f;
    public const float PanelRadius = 24f;
    public const float ButtonRadius = 16f;
    public const float Spacing = 8f;
    public const float ButtonHeight = 120f;

    public static readonly Color Gold = Color.Hex("#F5B700");
    public static readonly Color Diamond = Color.Hex("#29C5F6");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.6f);
    public static readonly Color OnAccent = Color.White;

    public static readonly ThemePalette Blue = new(
        IsBlue: true,
        BackgroundTop: Color.Hex("#2A6FD6"),
        BackgroundBottom: Color.Hex("#0C2A5E"),
        Panel: Color.Hex("#F5F8FD"),
        PanelEdge: Color.Hex("#2F6FD0"),
        Accent: Color.Hex("#1E7BEF"),
        Text: Color.Hex("#182235"),
        MutedText: Color.Hex("#66768F"));

    public static readonly ThemePalette Green = new(
        IsBlue: false,
        BackgroundTop: Color.Hex("#22A56A"),
        BackgroundBottom: Color.Hex("#0B4B30"),
        Panel: Color.Hex("#F4FBF7"),
        PanelEdge: Color.Hex("#1FA463"),
        Accent: Color.Hex("#17A866"),
        Text: Color.Hex("#14302A"),
        MutedText: Color.Hex("#5D7A70"));

    private static readonly Dictionary<(Color, Color), Texture> _gradients = new();

    /// <summary>Indexes 0 and 1 are the blue family; every other index, negative ones too, the green family.</summary>
    public static bool IsBlueFamily(int themeIndex) => ThemeIndex.IsBlueFamily(themeIndex);

    public static ThemePalette Palette(int themeIndex) => IsBlueFamily(themeIndex) ? Blue : Green;

    /// <summary>The palette of the player's current theme.</summary>
    public static ThemePalette Current => Palette(GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0);

    /// <summary>Right to left while the interface language is Arabic: screens mirror their rows and alignment.</summary>
    public static bool IsRightToLeft => GlobalGameManager.instance?.languageType == LanguageType.Arabic;

    public static float Space(int steps) => Spacing * steps;

    /// <summary>A full-size vertical gradient of the palette's background.</summary>
    public static Image Background(Node parent, ThemePalette palette, string name = "Background")
    {
        var node = parent.AddChild(name).Stretch();
        return node.AddComponent(new Image { Texture = Gradient(palette.BackgroundTop, palette.BackgroundBottom), RaycastTarget = false });
    }

    /// <summary>The background of each theme index in theme order: 0 and 1 blue, 2 and 3 green.</summary>
    public static List<Texture> ThemeBackgrounds() =>
        [.. new[] { Blue, Blue, Green, Green }.Select(p => Gradient(p.BackgroundTop, p.BackgroundBottom))];

    /// <summary>
    /// A background that follows the theme by itself: its theme component takes every theme change, puts the
    /// picture here (and into the menu's main background) and stores the index.
    /// </summary>
    public static ChangeBackgroundScript ThemedBackground(Node parent, string name = "Background", bool inMatch = false)
    {
        var image = Background(parent, Current, name);
        return image.Node.AddComponent(inMatch
            ? new ChangeBackgroundScript { bgImages = ThemeBackgrounds(), ingameBackground = image }
            : new ChangeBackgroundScript { bgImages = ThemeBackgrounds(), backgroundImage = image });
    }

    /// <summary>A rounded panel with a thin edge; the caller places it.</summary>
    public static Image Panel(Node parent, string name, ThemePalette palette)
    {
        var image = Widgets.Panel(parent, name, palette.Panel, PanelRadius);
        image.OutlineColor = palette.PanelEdge.WithAlpha(0.35f);
        image.OutlineThickness = 3f;
        return image;
    }

    /// <summary>A soft drop shadow under a rectangle of the given node's size, placed just below it in the parent.</summary>
    public static Node Shadow(Node under)
    {
        var parent = under.Parent ?? under;
        var shadow = parent.AddChild(under.Name + "Shadow");
        shadow.SetSiblingIndex(under.SiblingIndex);
        shadow.AnchorMin = under.AnchorMin;
        shadow.AnchorMax = under.AnchorMax;
        shadow.Pivot = under.Pivot;
        shadow.AnchoredPosition = under.AnchoredPosition + new Vector2(0, 14);
        shadow.SizeDelta = under.SizeDelta;
        for (var i = 3; i >= 1; i--)
        {
            var grow = i * 10f;
            var layer = shadow.AddChild("Layer" + i).Stretch(-grow, -grow, -grow, -grow);
            layer.AddComponent(new Image { Color = new Color(0, 0, 0, 0.07f), CornerRadius = PanelRadius + grow, RaycastTarget = false });
        }

        return shadow;
    }

    /// <summary>A full-screen dim that also stops taps from reaching what lies behind a modal pop-up.</summary>
    public static Image DimmedBackdrop(Node parent, string name = "Backdrop")
    {
        var node = parent.AddChild(name).Stretch();
        return node.AddComponent(new Image { Color = Backdrop });
    }

    /// <summary>A loading screen's body: the dimmed backdrop and a turning ring in the middle.</summary>
    public static Node LoadingScreen()
    {
        var root = new Node("LoadingScreen").Stretch();
        DimmedBackdrop(root);
        var spinner = root.AddChild("Spinner").Place(0.5f, 0.5f, 140, 140);
        spinner.AddComponent(new Image
        {
            Color = Color.White.WithAlpha(0.9f),
            FillAmount = 0.75f,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360,
            RadialHole = 0.7f,
            RaycastTarget = false,
        });
        spinner.AddComponent(new Spin());
        spinner.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        return root;
    }

    private sealed class Spin : Behaviour
    {
        protected override void Update() => Node.Rotation = (Node.Rotation + 300 * Time.DeltaTime) % 360;
    }

    public static Label Label(Node parent, string name, string text, float size, Color color,
        HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = Widgets.Label(parent, name, "", color, size);
        label.HorizontalAlignment = align;
        label.Overflow = TextOverflow.BestFit;
        Utility.UpdateRTLText(label, text);
        return label;
    }

    /// <summary>An on/off switch with an edge, so its off state shows on the panel it sits on.</summary>
    public static Toggle Switch(Node parent, string name, string caption, ThemePalette palette)
    {
        var toggle = Widgets.Toggle(parent, name, caption, palette.Panel, palette.Accent.WithAlpha(0.22f), palette.Text);
        if (toggle.Node.GetComponent<Image>() is { } back)
        {
            back.OutlineColor = palette.Accent;
            back.OutlineThickness = 4f;
        }

        // On shows a tick at the start of the line, under a light tint the caption still reads on.
        if (toggle.Checkmark is { Node: { } on })
        {
            var rtl = Utility.IsArabic(caption);
            GameIcons.Add(on, GameIcon.Tick, 44, palette.Accent).Place(rtl ? 1f : 0f, 0.5f, 44, 44, rtl ? -20 : 20, 0);
        }

        return toggle;
    }

    /// <summary>A main action: accent fill with white text. A secondary one: panel fill with an accent caption and edge.</summary>
    public static Button Button(Node parent, string name, string text, ThemePalette palette, bool primary = true)
    {
        var button = Widgets.Button(parent, name, "", primary ? palette.Accent : palette.Panel,
            primary ? OnAccent : palette.Accent, BodySize);
        if (!primary && button.Node.GetComponent<Image>() is { } back)
        {
            back.OutlineColor = palette.Accent;
            back.OutlineThickness = 4f;
        }

        Utility.UpdateRTLText(button.Node.Find("Text")?.GetComponent<Label>(), text);
        return button;
    }

    /// <summary>A button that shows an icon instead of a caption, in the button's text colour.</summary>
    public static Button IconButton(Node parent, string name, GameIcon icon, ThemePalette palette, float iconSize = 56, bool primary = false)
    {
        var button = Button(parent, name, "", palette, primary);
        button.Node.Find("Text")?.SetActive(false);
        GameIcons.Add(button.Node, icon, iconSize, primary ? OnAccent : palette.Accent, button);
        return button;
    }

    /// <summary>
    /// A modal pop-up: a dimmed backdrop over the whole screen, the centred window with its shadow, and a
    /// heading. Content goes into the returned window's "Body" child; the root carries the screen base.
    /// </summary>
    public static PopUp PopUp(Node parent, string name, string heading, ThemePalette palette, float width = 900, float height = 640)
    {
        var root = parent.AddChild(name).Stretch();
        DimmedBackdrop(root);
        var window = Panel(root, "Window", palette);
        window.Node.Place(0.5f, 0.5f, width, height);
        var shadow = Shadow(window.Node);
        var headingLabel = Label(window.Node, "Heading", heading, HeadingSize, palette.Text);
        headingLabel.Node.AnchorMin = new Vector2(0, 0);
        headingLabel.Node.AnchorMax = new Vector2(1, 0);
        headingLabel.Node.Pivot = new Vector2(0.5f, 0);
        headingLabel.Node.SizeDelta = new Vector2(-Space(8), 96);
        headingLabel.Node.AnchoredPosition = new Vector2(0, Space(4));
        var body = window.Node.AddChild("Body").Stretch(Space(6), 96 + Space(6), Space(6), Space(4));
        var animated = window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        shadow.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        return new PopUp(root, window, headingLabel, body, animated);
    }

    private static readonly Color[] _avatarColors =
    [
        Color.Hex("#E5735C"), Color.Hex("#F2A93B"), Color.Hex("#4FB07A"), Color.Hex("#3D8FE0"),
        Color.Hex("#8E6BD8"), Color.Hex("#D6609A"), Color.Hex("#2AA7A0"),
    ];

    /// <summary>A round avatar: the player's picture when there is one, else their initials on a coloured disc.</summary>
    public static Image Avatar(Node parent, string name, float size)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(size, size);
        var image = node.AddComponent(new Image { CornerRadius = size / 2, RaycastTarget = false });
        var initials = Widgets.Label(node, "Initials", "", Color.White, size * 0.4f);
        initials.HorizontalAlignment = HorizontalAlign.Center;
        initials.WordWrap = false;
        ShowAvatar(image, null, "");
        return image;
    }

    /// <summary>
    /// Puts a picture into an avatar, or, without one, the initials of the name on a disc: of the given colour (a
    /// seat's token colour) or else of the name's own.
    /// </summary>
    public static void ShowAvatar(Image avatar, Texture? picture, string? name, Color? disc = null)
    {
        if (!avatar.IsAlive)
        {
            return;
        }

        var initials = avatar.Node.Find("Initials");
        avatar.Texture = picture;
        if (picture != null)
        {
            avatar.Color = Color.White;
            initials?.SetActive(false);
            return;
        }

        var text = Initials(name);
        avatar.Color = disc ?? _avatarColors[(int)((uint)StableHash(text) % _avatarColors.Length)];
        if (initials?.GetComponent<Label>() is { } label)
        {
            initials.SetActive(true);
            Utility.UpdateRTLText(label, text);
        }
    }

    /// <summary>The first letters of the first two words, upper case; "?" for no name.</summary>
    public static string Initials(string? name)
    {
        var words = (name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var letters = string.Concat(words.Take(2).Select(w => char.IsSurrogate(w[0]) ? w[..Math.Min(2, w.Length)] : w[..1]));
        return letters.Length == 0 ? "?" : letters.ToUpperInvariant();
    }

    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = hash * 31 + c;
        }

        return hash;
    }

    /// <summary>
    /// Recolours what is already built under a node from one theme family to another: every graphic and outline
    /// in a colour of the old palette takes the new palette's colour of the same role (its own alpha kept), and
    /// the backgrounds take the new gradient.
    /// </summary>
    public static void Restyle(Node root, ThemePalette from, ThemePalette to)
    {
        if (from == to)
        {
            return;
        }

        var roles = new (Color From, Color To)[]
        {
            (from.BackgroundTop, to.BackgroundTop), (from.BackgroundBottom, to.BackgroundBottom), (from.Panel, to.Panel),
            (from.PanelEdge, to.PanelEdge), (from.Accent, to.Accent), (from.Text, to.Text), (from.MutedText, to.MutedText),
        };
        Color Swap(Color color)
        {
            foreach (var (old, now) in roles)
            {
                if (old.WithAlpha(color.A) == color)
                {
                    return now.WithAlpha(color.A);
                }
            }

            return color;
        }

        var oldGradient = Gradient(from.BackgroundTop, from.BackgroundBottom);
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.Color = Swap(graphic.Color);
            switch (graphic)
            {
                case Image image:
                    image.OutlineColor = image.OutlineColor is { } edge ? Swap(edge) : null;
                    if (image.Texture == oldGradient)
                    {
                        image.Texture = Gradient(to.BackgroundTop, to.BackgroundBottom);
                    }

                    break;
                case Label label:
                    label.OutlineColor = label.OutlineColor is { } outline ? Swap(outline) : null;
                    break;
            }
        }
    }

    /// <summary>For right-to-left screens: moves a node to the mirrored place (anchors, pivot and offset flipped left to right).</summary>
    public static void Mirror(Node node, bool rightToLeft)
    {
        if (!rightToLeft)
        {
            return;
        }

        var min = node.AnchorMin;
        var max = node.AnchorMax;
        node.AnchorMin = new Vector2(1 - max.X, min.Y);
        node.AnchorMax = new Vector2(1 - min.X, max.Y);
        node.Pivot = new Vector2(1 - node.Pivot.X, node.Pivot.Y);
        node.AnchoredPosition = new Vector2(-node.AnchoredPosition.X, node.AnchoredPosition.Y);
    }

    private static Texture Gradient(Color top, Color bottom)
    {
        if (_gradients.TryGetValue((top, bottom), out var cached) && !cached.IsDisposed)
        {
            return cached;
        }

        const int height = 256;
        var rgba = new byte[2 * height * 4];
        for (var y = 0; y < height; y++)
        {
            var (r, g, b, a) = Color.Lerp(top, bottom, y / (float)(height - 1)).ToBytes();
            for (var x = 0; x < 2; x++)
            {
                var i = (y * 2 + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }

        var texture = new Texture(2, height, rgba);
        _gradients[(top, bottom)] = texture;
        return texture;
    }
}

/// <summary>The parts of a pop-up built by <see cref="UiStyle.PopUp"/>.</summary>
public sealed record PopUp(Node Root, Image Window, Label Heading, Node Body, AnimatableObject Animation);
