/*
 * Builds the photo and frame screen in code: a preview, the frame action button, the gallery and
 * camera buttons and two horizontal strips. It then attaches a ProfilePicAndFrameManager wired to
 * these parts, with Cell as the row factory of both strips. The manager later finds parts of the
 * rows and of the action button by node name, so names and nesting here must change together with
 * its Find calls. For Arabic, the texts change and the side anchors and offsets are mirrored.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

public sealed partial class ProfilePicAndFrameManager
{
    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var (root, window, _) = ProfileUi.Window(nameof(MainMenuScreens.PlayerProfilePhoto_Frame), rtl ? "الصورة والإطار" : "Photo and Frame", rtl);
        var preview = window.AddChild("Preview").Place(0.5f, 0f, 300, 300, 0, 110);
        var photo = UiStyle.Avatar(preview, "Photo", 240);
        photo.Node.Place(0.5f, 0.5f, 240, 240);
        // Starts clear because an image without a texture would cover the photo beneath it; the
        // manager turns it white when it sets a frame. It takes no raycasts, so it does not catch
        // touches meant for something else.
        var frame = preview.AddChild("Frame").Stretch().AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        var info = UiStyle.Label(window, "FrameInfo", "", UiStyle.BodySize, palette.MutedText);
        info.Node.Place(0.5f, 0f, 900, 60, 0, 420);
        var buy = UiStyle.Button(window, "FrameAction", "", palette);
        buy.Node.Place(0.5f, 0f, 380, 100, 0, 490);
        // SetButton writes the caption to the child called "Text", so the label the button helper
        // made is renamed to match.
        buy.Node.GetComponentsInChildren<Label>().First().Node.Name = "Text";
        // PreviewFrame looks this mark up as "Image" and relies on finding it. The gold sign is
        // just the starting state, replaced when a priced frame is previewed.
        var mark = ProfileUi.CurrencyMark(buy.Node, "Image", GiftKinds.Gold, 44);
        // Mirrored by anchor and offset together: 20 in from the left edge, or 20 in from the
        // right edge for Arabic. Changing one without the other would push the mark out of the
        // button.
        mark.Node.Place(rtl ? 1f : 0f, 0.5f, 44, 44, rtl ? -20 : 20, 0);
        // The names "gallery" and "camera" are the event names that the manager's OnButtonClick
        // switches on.
        var gallery = UiStyle.Button(window, "gallery", rtl ? "المعرض" : "Gallery", palette, primary: false);
        gallery.Node.Place(rtl ? 1f : 0f, 0f, 300, 96, rtl ? -40 : 40, 610);
        var camera = UiStyle.Button(window, "camera", rtl ? "الكاميرا" : "Camera", palette, primary: false);
        camera.Node.Place(rtl ? 0f : 1f, 0f, 300, 96, rtl ? 40 : -40, 610);

        UiStyle.Label(window, "PhotosHeading", rtl ? "الصور" : "Photos", UiStyle.BodySize, palette.Text).Node.Place(0.5f, 0f, 600, 56, 0, 720);
        var photos = Widgets.HorizontalStrip(window, "Photos", 16);
        photos.Node.Place(0.5f, 0f, 904, 250, 0, 780);
        UiStyle.Label(window, "FramesHeading", rtl ? "الإطارات" : "Frames", UiStyle.BodySize, palette.Text).Node.Place(0.5f, 0f, 600, 56, 0, 1050);
        var frames = Widgets.HorizontalStrip(window, "Frames", 16);
        frames.Node.Place(0.5f, 0f, 904, 250, 0, 1110);

        MenuScreenTemplates.Wrap(root, MainMenuScreens.PlayerProfilePhoto_Frame);
        // The initializer fills these fields before AddComponent receives the component, so Awake
        // and Start find them set. The templates stay factories, since a catalogue needs a new
        // cell per entry.
        root.AddComponent(new ProfilePicAndFrameManager
        {
            profilePics = new PhotoSaveData { container = photos.Content, template = () => Cell(palette, isPhoto: true) },
            profileFrames = new PhotoSaveData { container = frames.Content, template = () => Cell(palette, isPhoto: false) },
            selectedProfilePic = photo,
            selectedProfileFrame = frame,
            frameBuyButton = buy,
            txtFrameInfo = info,
        });
        return root;
    }

    /// <summary>A catalogue row: a photo in its "Mask/Photo", or a frame in its "Frame", with the tick of the current one.</summary>
    private static Node Cell(ThemePalette palette, bool isPhoto)
    {
        var cell = new Node(isPhoto ? "Photo" : "FrameRow");
        cell.SizeDelta = new Vector2(200, 230);
        cell.AddComponent(new LayoutElement { PreferredWidth = 200 });
        cell.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
        cell.AddComponent(new Button());
        // The holder's name is part of the path the manager uses: pictures go to "Mask/Photo" for
        // a photo and to "Frame" itself for a frame. A radius of 85 is half of 170, which makes
        // the holder round.
        var holder = cell.AddChild(isPhoto ? "Mask" : "Frame").Place(0.5f, 0.5f, 170, 170);
        if (isPhoto)
        {
            holder.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.2f), CornerRadius = 85, RaycastTarget = false });
            holder.AddChild("Photo").Stretch().AddComponent(new Image { Color = palette.Accent.WithAlpha(0.35f), CornerRadius = 85, RaycastTarget = false });
        }
        else
        {
            holder.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.25f), CornerRadius = 85, RaycastTarget = false });
        }

        // The tick hangs on the cell for a photo but on the holder for a frame, which gives the
        // paths "TickMark" and "Frame/TickMark" used by the manager.
        var tick = (isPhoto ? cell : holder).AddChild("TickMark").Place(1f, 0f, 56, 56, -4, 4);
        tick.AddComponent(new Image { Color = palette.Accent, CornerRadius = 28, RaycastTarget = false });
        // The tick shows on the current row: a row whose tick is not interactable is the chosen one.
        var button = tick.AddComponent(new Button { PlaysClickSound = false });
        GameIcons.Add(tick, GameIcon.Tick, 40, Color.White, button).Place(0.5f, 0.5f, 40, 40);
        return cell;
    }
}
