/*
 * Builds the album screen as a node tree and hands its parts to a new AlbumManager. Build makes
 * the grid window, the detail view over it and the comments panel inside that, then attaches the
 * manager with its references and three row factories. Tile, Thumb and CommentRow are those
 * factories; the manager calls them later, once per photo or comment. The manager finds parts
 * inside those rows by node path, such as "Mask/Photo", so renaming a node here also means
 * changing the lookups there.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

public sealed partial class AlbumManager
{
    /// <summary>
    /// Returns the finished root with its manager attached. Button names such as "like" and "send"
    /// match the cases in OnButtonClick and must stay equal to them.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        // Arabic mirrors the layout: the horizontal anchor flips between 0 and 1 and the offset
        // changes sign, so the counter goes from anchor 0 with offset 40 to anchor 1 with offset
        // -40.
        var rtl = language == LanguageType.Arabic;
        // The palette is read once and captured by the row factories, so rows made later use the
        // same colours as the window.
        var palette = UiStyle.Current;
        var (root, window, close) = ProfileUi.Window(nameof(MainMenuScreens.PlayerProfileAlbum), rtl ? "ألبوم الصور" : "Photo Album", rtl);
        // The window's close button has to raise "back", the case that refreshes the profile and
        // destroys the screen.
        close.EventName = "back";
        var counter = UiStyle.Label(window, "Counter", "0/10", UiStyle.BodySize, palette.MutedText);
        counter.Node.Place(rtl ? 1f : 0f, 0f, 200, 60, rtl ? -40 : 40, 120);
        var upload = UiStyle.Button(window, "upload", rtl ? "رفع صورة" : "Upload", palette);
        upload.Node.Place(rtl ? 0f : 1f, 0f, 300, 96, rtl ? 40 : -40, 106);
        var grid = window.AddChild("Grid").Stretch(UiStyle.Space(5), 230, UiStyle.Space(5), UiStyle.Space(5));
        // The cell size equals the size Tile gives its root, 280 by 320; change both together.
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(280, 320), Spacing = new Vector2(24, 24) });

        var detail = root.AddChild("AlbumScreen").Stretch();
        UiStyle.DimmedBackdrop(detail);
        var panel = UiStyle.Panel(detail, "Window", palette);
        panel.Node.Stretch(UiStyle.Space(4), UiStyle.Space(12), UiStyle.Space(4), UiStyle.Space(12));
        var p = panel.Node;
        // The vertical offsets below follow from this picture: it starts at 30 and is 900 high, so
        // it ends at 930. The buttons sit at 950, the last comment at 1060 and the thumbnails at
        // 1130.
        var enlarged = p.AddChild("Photo").Place(0.5f, 0f, 900, 900, 0, 30).AddComponent(new Image { Color = Color.White, CornerRadius = 24 });
        var exit = UiStyle.IconButton(p, "exit", GameIcon.Close, palette);
        exit.Node.Place(rtl ? 0f : 1f, 0f, 96, 96, rtl ? 20 : -20, 20);
        var like = UiStyle.Button(p, "like", rtl ? "إعجاب" : "Like", palette);
        like.Node.Place(rtl ? 1f : 0f, 0f, 220, 96, rtl ? -40 : 40, 950);
        var mark = like.Node.AddChild("Liked").Place(1f, 0f, 44, 44, -6, 6);
        mark.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 22, RaycastTarget = false });
        var likes = UiStyle.Label(p, "Likes", "0", UiStyle.HeadingSize, palette.Text);
        // The like button starts at 40 and is 220 wide, so it ends at 260; the offset of 280
        // leaves a gap of 20 before the count.
        likes.Node.Place(rtl ? 1f : 0f, 0f, 120, 96, rtl ? -280 : 280, 950);
        var commentsButton = UiStyle.Button(p, "comments", rtl ? "التعليقات" : "Comments", palette, primary: false);
        commentsButton.Node.Place(0.5f, 0f, 260, 96, rtl ? -80 : 80, 950);
        var delete = UiStyle.Button(p, "delete", rtl ? "حذف" : "Delete", palette, primary: false);
        delete.Node.Place(rtl ? 0f : 1f, 0f, 200, 96, rtl ? 40 : -40, 950);
        var last = UiStyle.Label(p, "LastComment", "", UiStyle.SmallSize, palette.MutedText);
        last.Node.Place(0.5f, 0f, 900, 56, 0, 1060);
        var strip = Widgets.HorizontalStrip(p, "Thumbnails", 12);
        strip.Node.Place(0.5f, 0f, 900, 160, 0, 1130);

        var comments = p.AddChild("CommentsPanel").Stretch(20, 600, 20, 20);
        comments.AddComponent(new Image { Color = palette.Panel, CornerRadius = 24, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var rows = Widgets.VerticalList(comments, "Rows", 12);
        // The 150 kept free at the bottom holds the input field and send button, which are 110
        // high and 16 from the edge, 126 together.
        rows.Node.Stretch(16, 16, 16, 150);
        var field = Widgets.InputField(comments, "Field", rtl ? "اكتب تعليقاً" : "Write a comment", palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        // The limit counts typed characters, before the text is turned into Base64 for sending.
        field.CharacterLimit = 120;
        field.Node.Place(rtl ? 1f : 0f, 1f, 660, 110, rtl ? -16 : 16, -16);
        var message = UiStyle.Label(comments, "Message", "", UiStyle.SmallSize, palette.MutedText);
        message.Node.Place(0.5f, 1f, 800, 0, 0, -130);
        message.Node.SetActive(false);
        var send = UiStyle.Button(comments, "send", rtl ? "إرسال" : "Send", palette);
        send.Node.Place(rtl ? 0f : 1f, 1f, 220, 110, rtl ? 16 : -16, -16);

        MenuScreenTemplates.Wrap(root, MainMenuScreens.PlayerProfileAlbum);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.PlayerProfileAlbum });
        // The references are set in the initializer, before AddComponent receives the manager.
        // Awake hides AlbumScreen and commentsPanel and would meet null if they were filled in
        // afterwards.
        var album = root.AddComponent(new AlbumManager
        {
            grid = grid,
            AlbumScreen = detail,
            commentsPanel = comments,
            thumbnails = strip.Content,
            commentRows = rows.Content,
            counter = counter,
            likesLabel = likes,
            lastComment = last,
            messageLabel = message,
            enlarged = enlarged,
            likeMark = mark,
            likeButton = like,
            deleteButton = delete,
            uploadButton = upload,
            commentField = field,
            tileTemplate = () => Tile(palette, rtl),
            thumbTemplate = () => Thumb(palette),
            commentTemplate = () => CommentRow(palette, rtl),
        });
        field.OnValueChanged += album.OnTypeMessage;
        return root;
    }

    /// <summary>
    /// One grid cell. OnList names it after the photo id, fills in its counts and adds the click
    /// handler to its button.
    /// </summary>
    private static Node Tile(ThemePalette palette, bool rtl)
    {
        var tile = new Node("Tile");
        tile.SizeDelta = new Vector2(280, 320);
        tile.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
        tile.AddComponent(new Button());
        // The mask runs from 10 to 250. The approval banner below is placed at 190 and is 60 high,
        // so it covers the lowest part of the picture and ends level with it.
        var mask = tile.AddChild("Mask").Place(0.5f, 0f, 260, 240, 0, 10);
        mask.AddChild("Photo").Stretch().AddComponent(new Image { Color = palette.Accent.WithAlpha(0.25f), CornerRadius = 16, RaycastTarget = false });
        var bottom = tile.AddChild("Bottom").Place(0.5f, 1f, 260, 60, 0, -6);
        UiStyle.Label(bottom, "Text", "0", UiStyle.SmallSize, palette.Text).Node.Place(rtl ? 1f : 0f, 0.5f, 120, 56);
        UiStyle.Label(bottom, "CommentText", "0", UiStyle.SmallSize, palette.MutedText).Node.Place(rtl ? 0f : 1f, 0.5f, 120, 56);
        var pending = tile.AddChild("VerifyUI").Place(0.5f, 0f, 260, 60, 0, 190);
        pending.AddComponent(new Image { Color = Color.Black.WithAlpha(0.55f), RaycastTarget = false });
        UiStyle.Label(pending, "Text", rtl ? "بانتظار الموافقة" : "Waiting for approval", UiStyle.SmallSize - 6, Color.White).Node.Stretch();
        var dot = tile.AddChild("Notification").Place(1f, 0f, 36, 36, -6, 6);
        dot.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 18, RaycastTarget = false });
        return tile;
    }

    /// <summary>
    /// One entry of the strip under the enlarged photo. ShowDetail copies the grid tile's texture
    /// into it, so it loads no picture itself.
    /// </summary>
    private static Node Thumb(ThemePalette palette)
    {
        var thumb = new Node("Thumb");
        thumb.SizeDelta = new Vector2(150, 150);
        thumb.AddComponent(new LayoutElement { PreferredWidth = 150 });
        var outline = thumb.AddChild("Outline").Stretch();
        // The inset of 6 equals the selection outline's thickness, so the outline frames the
        // picture instead of covering it.
        outline.AddChild("borders").Stretch(6, 6, 6, 6).AddChild("Image").Stretch().AddComponent(new Image { CornerRadius = 12, RaycastTarget = false });
        var selected = thumb.AddChild("SelectedImage").Stretch();
        selected.AddComponent(new Image { Color = Color.Clear, OutlineColor = palette.Accent, OutlineThickness = 6, CornerRadius = 16, RaycastTarget = false });
        // The clear image fills the thumbnail to give the button a surface over its whole area;
        // the pictures beneath do not take pointer hits.
        thumb.AddChild("Button").Stretch().AddComponent(new Image { Color = Color.Clear }).Node.AddComponent(new Button());
        // Two dots that differ in corner and colour: likes at the left edge with offset 4,
        // comments at the right with offset -4. They are switched on and off separately by these
        // names.
        foreach (var (name, x) in new[] { ("LikesNotification", 0f), ("CommentsNotification", 1f) })
        {
            var dot = thumb.AddChild(name).Place(x, 0f, 30, 30, x == 0 ? 4 : -4, 4);
            dot.AddComponent(new Image { Color = name == "LikesNotification" ? Color.Hex("#E5484D") : palette.Accent, CornerRadius = 15, RaycastTarget = false });
        }

        return thumb;
    }

    /// <summary>
    /// One comment with avatar, frame, author id, text and delete button. OnComments fills it and
    /// hides the delete button from players who may not use it.
    /// </summary>
    private static Node CommentRow(ThemePalette palette, bool rtl)
    {
        var row = new Node("Comment");
        row.SizeDelta = new Vector2(860, 130);
        row.AddComponent(new LayoutElement { PreferredHeight = 130 });
        // Mirrors a left offset inside the 860 wide row while the anchor stays at 0. For the
        // comment text, X(124, 600) is 124 left to right and 860 - 124 - 600 = 136 right to left.
        float X(float x, float w) => rtl ? 860 - x - w : x;
        var pic = UiStyle.Button(row, "ProfilePic", "", palette, primary: false);
        pic.Node.Place(0f, 0.5f, 110, 110, X(0, 110), 0);
        // The button's own background is made clear so that just the avatar inside it shows.
        pic.Node.GetComponent<Image>()!.Color = Color.Clear;
        UiStyle.Avatar(pic.Node, "Image", 96).Node.Place(0.5f, 0.5f, 96, 96);
        // The frame shares the avatar's place and ignores pointer hits, so a tap there still
        // reaches the profile button.
        row.AddChild("Frame").Place(0f, 0.5f, 110, 110, X(0, 110), 0).AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        var id = row.AddChild("PlayerId").Place(0f, 0f, 560, 44, X(124, 560), 6);
        UiStyle.Label(id, "Text", "", UiStyle.SmallSize - 4, palette.MutedText).Node.Stretch();
        var comment = row.AddChild("Comment").Place(0f, 0f, 600, 70, X(124, 600), 50);
        comment.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.2f), CornerRadius = 16 });
        comment.AddComponent(new ButtonLongPressListener());
        UiStyle.Label(comment, "Text", "", UiStyle.SmallSize, palette.Text).Node.Stretch(12, 0, 12, 0);
        var delete = UiStyle.IconButton(row, "DeleteComment", GameIcon.Close, palette, 40);
        // The text ends at 124 + 600 = 724, so starting at 740 leaves a gap of 16.
        delete.Node.Place(0f, 0.5f, 80, 80, X(740, 80), 0);
        return row;
    }
}
