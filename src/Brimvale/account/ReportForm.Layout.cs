/*
 * Lays out the report form's pop-up and the rows of its reason list. BuildScreen creates the
 * controls, hands the ones the form needs to its fields, lets the caller's wrap act on the root,
 * and attaches the form last. It leaves the reason list empty; BuildReasonRow adds one unticked
 * row to the container it is given. Positions are written for left to right, and Mirror or the
 * swapped insets turn them round for Arabic.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Account;

/// <summary>The forms' one layout: heading, reason rows, description, picture and the send and back buttons.</summary>
public abstract partial class ReportForm
{
    /// <summary>
    /// Used both for the row's own size and for its preferred height in the list, so the two stay
    /// equal.
    /// </summary>
    private const float RowHeight = 96;

    /// <summary>Builds a form screen named <paramref name="name"/>; <paramref name="wrap"/> gives it its screen base.</summary>
    protected static Node BuildScreen(string name, string heading, LanguageType language, ReportForm form, Action<Node> wrap,
        string? shownMessage = null)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        // The pop-up is built under a temporary holder and then detached, so the caller receives a
        // root without a parent.
        var popUp = UiStyle.PopUp(new Node("Holder"), name, heading, palette, 960, 1780);
        popUp.Root.SetParent(null);
        var close = UiStyle.IconButton(popUp.Window.Node, "close", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(3), UiStyle.Space(3));
        UiStyle.Mirror(close.Node, rtl);
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var top = 0f;
        // Only null leaves the quote out; an empty string still draws an empty box. The box is 120
        // high and moves the reasons down to 136.
        if (shownMessage != null)
        {
            var quote = popUp.Body.AddChild("ReportedMessage").Place(0.5f, 0f, 840, 120);
            quote.Pivot = new Vector2(0.5f, 0f);
            quote.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.08f), CornerRadius = UiStyle.ButtonRadius });
            var text = UiStyle.Label(quote, "Text", shownMessage, UiStyle.SmallSize, palette.Text, align);
            text.Node.Stretch(24, 8, 24, 8);
            top = 136;
        }

        var reasons = Widgets.VerticalList(popUp.Body, "Reasons", 12);
        // The height shrinks by as much as the top moves, so the list ends at 600 either way: 0 to
        // 600 without a quote, 136 to 600 with one. The description can therefore stay fixed at
        // 620.
        reasons.Node.Place(0.5f, 0f, 840, 600 - top, 0, top);
        reasons.Node.Pivot = new Vector2(0.5f, 0f);
        var description = Widgets.InputField(popUp.Body, "Description", rtl ? "اكتب وصفاً" : "Describe what happened",
            palette.BackgroundBottom.WithAlpha(0.1f), palette.Text);
        description.CharacterLimit = 500;
        description.Node.Place(0.5f, 0f, 840, 200, 0, 620);
        description.Node.Pivot = new Vector2(0.5f, 0f);
        description.TextComponent.WordWrap = true;
        description.TextComponent.HorizontalAlignment = align;

        var pictureRow = popUp.Body.AddChild("PictureRow").Place(0.5f, 0f, 840, 240, 0, 840);
        pictureRow.Pivot = new Vector2(0.5f, 0f);
        var attach = UiStyle.Button(pictureRow, "attach", rtl ? "إرفاق صورة" : "Attach a picture", palette, primary: false);
        attach.Node.Place(0f, 0.5f, 420, UiStyle.ButtonHeight);
        attach.Node.Pivot = new Vector2(0f, 0.5f);
        UiStyle.Mirror(attach.Node, rtl);
        var picture = pictureRow.AddChild("Picture").Place(1f, 0.5f, 300, 225, -60, 0);
        picture.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(picture, rtl);
        var image = picture.AddComponent(new Image { Color = Color.White, CornerRadius = 12, PreserveAspect = true });
        // No picture is attached yet, so the preview and its remove button both start hidden.
        picture.SetActive(false);
        var remove = UiStyle.IconButton(pictureRow, "remove", GameIcon.Close, palette, 40, primary: true);
        remove.Node.Place(1f, 0f, 72, 72, 0, 0);
        remove.Node.Pivot = new Vector2(1f, 0f);
        UiStyle.Mirror(remove.Node, rtl);
        remove.Node.SetActive(false);

        var send = UiStyle.Button(popUp.Body, "send", rtl ? "إرسال" : "Send", palette);
        // Lifted by the back button's height plus Space(3), since both buttons are anchored to the
        // bottom edge; this leaves a gap of Space(3) between them.
        send.Node.Place(0.5f, 1f, 520, UiStyle.ButtonHeight, 0, -(UiStyle.ButtonHeight + UiStyle.Space(3)));
        send.Node.Pivot = new Vector2(0.5f, 1f);
        var back = UiStyle.Button(popUp.Body, "back", rtl ? "رجوع" : "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        back.Node.Pivot = new Vector2(0.5f, 1f);

        // The fields are filled before the form is attached, so it never joins the tree without
        // its controls. The wrap call comes between, putting the screen base on the root ahead of
        // the form. These assignments overwrite earlier references, so a form instance serves one
        // screen.
        form.language = language;
        form.ProtestPrefSpawnPos = reasons.Content;
        form.descriptionText = description;
        form.screenShotImage = image;
        form.RemoveIndication = remove.Node;
        form.sendButton = send;
        wrap(popUp.Root);
        popUp.Root.AddComponent(form);
        return popUp.Root;
    }

    /// <summary>One reason: its label and the "Select" control that is both its button and its check mark.</summary>
    protected Node BuildReasonRow(Node container, int id, string label, bool english)
    {
        var palette = UiStyle.Current;
        // The row is named after its id in culture-independent digits, so the name is the same
        // under any regional setting.
        var row = container.AddChild(id.ToString(CultureInfo.InvariantCulture));
        row.SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent(new LayoutElement { PreferredHeight = RowHeight });
        var text = UiStyle.Label(row, "Text", "", UiStyle.BodySize, palette.Text, english ? HorizontalAlign.Left : HorizontalAlign.Right);
        // The side with the check box keeps 120 free: a margin of 24, the 72-wide box and another
        // 24 before the text. For Arabic the two insets swap, as the box moves to the left.
        text.Node.Stretch(english ? 24 : 120, 0, english ? 120 : 24, 0);
        Utility.UpdateRTLText(text, label, english ? LanguageType.English : LanguageType.Arabic);
        var select = row.AddChild("Select").Place(1f, 0.5f, 72, 72, -24, 0);
        select.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(select, !english);
        // The unticked state has two parts, this colour and the hidden tick below, and a new row
        // starts with both.
        select.AddComponent(new Image { Color = UntickedLook, CornerRadius = 12 });
        select.AddComponent(new Button());
        var tick = UiStyle.Label(select, "Tick", "✓", UiStyle.HeadingSize, Color.White);
        tick.Node.Stretch();
        tick.Node.SetActive(false);
        return row;
    }
}
