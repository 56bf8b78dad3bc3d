/*
 * Builds the hidden edit pop-ups and their option rows, and posts a new room picture. FieldPanel
 * and ListPanel both go through Panel for the frame and its buttons, while TagRows and MicRows
 * turn their choices into id and text pairs for Rows. Nothing is remembered here: the caller
 * supplies the save, close and tap actions, owns the list of pop-ups, and keeps the selected id,
 * calling Mark to move the tick.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The owner's edit panels, shared by the room's settings and its profile: a field or a list of options, each with
/// Save and Cancel, and the picture upload. Every panel is named as its screen recognises it ("EditName", "Tag", ...).
/// </summary>
internal static class RoomEditPanels
{
    /// <summary>
    /// Returns the panel hidden and already added to popups, so the caller has to show it. Neither
    /// button hides it here: Cancel hands the panel to close, and Save only runs save, which must
    /// see to closing itself.
    /// </summary>
    public static Node Panel(Node root, string name, string heading, Action save, Action<Node> close, List<Node> popups, float height, out Node body)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(root, name, heading, palette, 900, height);
        body = popUp.Body;
        var saveButton = UiStyle.Button(body, "Save", RoomTexts.Get("Save"), palette);
        saveButton.Node.Place(1f, 1f, 340, UiStyle.ButtonHeight);
        saveButton.OnClick += save;
        var cancel = UiStyle.Button(body, "Cancel", RoomTexts.Get("Cancel"), palette, primary: false);
        cancel.Node.Place(0f, 1f, 340, UiStyle.ButtonHeight);
        var panel = popUp.Root;
        cancel.OnClick += () => close(panel);
        panel.SetActive(false);
        popups.Add(panel);
        return panel;
    }

    /// <summary>
    /// Returns the input field, not the panel, which the caller reaches through popups or by name.
    /// The counter starts empty and is the caller's to update.
    /// </summary>
    public static InputField FieldPanel(Node root, string name, string heading, int limit, Action save, Action<Node> close, List<Node> popups, out Label counter)
    {
        var palette = UiStyle.Current;
        Panel(root, name, heading, save, close, popups, 600, out var body);
        var field = Widgets.InputField(body, "Field", "", palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        field.Node.Place(0.5f, 0f, 780, 120, 0, 0);
        field.CharacterLimit = limit;
        counter = UiStyle.Label(body, "Limit", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Right);
        // Placed 130 down, which leaves 10 below the field's height of 120.
        counter.Node.Place(1f, 0f, 200, 50, 0, 130);
        return field;
    }

    /// <summary>
    /// Returns the list's content node, still empty, as the container to pass to TagRows, MicRows
    /// and Mark.
    /// </summary>
    public static Node ListPanel(Node root, string name, string heading, Action save, Action<Node> close, List<Node> popups)
    {
        Panel(root, name, heading, save, close, popups, 1200, out var body);
        var list = Widgets.VerticalList(body, "Rows", UiStyle.Space(2));
        // The bottom inset keeps the rows clear of Save and Cancel.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        return list.Content;
    }

    /// <summary>One row per tag of the catalogue, in its order, named by the tag id and written in the player's language.</summary>
    public static void TagRows(Node container, string selected, bool english, Action<string> tap)
    {
        var rows = new List<(string Id, string Text)>();
        // Without a manager there are no tags, and the container is still emptied by Rows.
        foreach (var tag in GlobalGameManager.instance?.allChatRoomTags.data ?? [])
        {
            rows.Add((tag.tagId.ToString(CultureInfo.InvariantCulture), Utility.FromBase64String(english ? tag.tagName : tag.tagNameArabic)));
        }

        Rows(container, rows, selected, tap);
    }

    /// <summary>Rows for 5 to 10 seats, named by the number and written with two digits.</summary>
    public static void MicRows(Node container, string selected, Action<string> tap)
    {
        // The second argument of Range is a count, so this gives 5, 6, 7, 8, 9 and 10. The first
        // row has the id "5" and the text "05", so selected must be "5" to match.
        var rows = Enumerable.Range(5, 6).Select(n => (n.ToString(CultureInfo.InvariantCulture), n.ToString("00", CultureInfo.InvariantCulture))).ToList();
        Rows(container, rows, selected, tap);
    }

    /// <summary>
    /// Empties the container first, so a second call replaces the rows. A tap only reports the id;
    /// the tick stays where it is until the caller uses Mark.
    /// </summary>
    private static void Rows(Node container, List<(string Id, string Text)> rows, string selected, Action<string> tap)
    {
        var palette = UiStyle.Current;
        ChatRoomUiManager.Empty(container);
        foreach (var (id, text) in rows)
        {
            var row = container.AddChild(id);
            row.SizeDelta = new System.Numerics.Vector2(700, 90);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            // Leaves 100 free at the end for the tick, which is 60 wide and 20 from the edge.
            UiStyle.Label(row, "Text", text, UiStyle.BodySize, palette.Text).Node.Stretch(20, 0, 100, 0);
            var mark = row.AddChild("Select").Place(1f, 0.5f, 60, 60, -20, 0);
            GameIcons.Add(mark, GameIcon.Tick, 56, palette.Accent);
            mark.SetActive(id == selected);
            row.AddComponent(new Button()).OnClick += () => tap(id);
        }
    }

    /// <summary>
    /// Shows the tick of the row whose name equals the id and hides the others, so an id that
    /// matches no row clears them all. It relies on the names "Select" and the row id given in
    /// Rows.
    /// </summary>
    public static void Mark(Node container, string id)
    {
        foreach (var row in container.Children)
        {
            row.Find("Select")?.SetActive(row.Name == id);
        }
    }

    /// <summary>Sends a readable copy of the picture as the room's new picture (PNG).</summary>
    public static void UploadPicture(double chatRoomId, Texture picture, Action<string, bool> done)
    {
        // The encoder below needs the pixels in memory, which it takes from this copy and not from
        // the picture itself.
        var copy = Utility.DuplicateTexture(picture)!;
        var form = new WebForm();
        form.AddField("chatRoomId", RoomIds.Text(chatRoomId));
        form.AddBinaryData("image", ImageCodec.EncodePng(new ImageData(copy.Width, copy.Height, copy.Rgba)), "room.png", "image/png");
        // The result reaches the caller only through done, which WebServices is given; with no
        // instance nothing is sent.
        WebServices.instance?.SendFormDataRequest(RequestType.UpdateChatRoomPic, form, done);
    }
}
