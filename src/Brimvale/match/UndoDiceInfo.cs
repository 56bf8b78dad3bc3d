/*
 * Builds and runs a small pop-up that shows one seat's undo figures and lets the player switch
 * undo on or off. Create makes the node tree and hands it back hidden; Show then fills the labels
 * and the switch from a PlayerScript and keeps that seat. A change of the switch goes through
 * OnToggleChange to the seat last shown. The figures are read only in Show, so an open pop-up
 * needs another Show to pick up new ones.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>The undo information pop-up: undos left this turn and this match, and the switch for the feature.</summary>
public sealed class UndoDiceInfo : Behaviour
{
    public Label txtCurrentUndoLeft = null!;
    public Label txtTotalUndoLeft = null!;
    public Toggle toggleUndo = null!;
    /// <summary>
    /// Null until the first Show and kept after Hide; OnToggleChange does nothing while it is null.
    /// </summary>
    private PlayerScript? _seat;

    public static UndoDiceInfo Create(Node parent)
    {
        var node = parent.AddChild("undoScreen");
        node.SizeDelta = new Vector2(520, 300);
        var info = node.AddComponent<UndoDiceInfo>();
        info.Build();
        node.SetActive(false);
        return info;
    }

    private void Build()
    {
        Node.AddComponent(new Image { Color = MatchColors.BoardEdge.WithAlpha(0.96f), CornerRadius = UiStyle.PanelRadius, OutlineColor = UiStyle.Diamond, OutlineThickness = 3 });
        var texts = GameText.gameTextData.tableText;
        Row("Title", MatchServices.Text(texts.undoTitle, "Undo dice"), 20, UiStyle.HeadingSize * 0.8f);
        Row("Round", MatchServices.Text(texts.leftUndoForRound, "Left for this round"), 90, UiStyle.SmallSize);
        Row("Match", MatchServices.Text(texts.remainingUndo, "Remaining undo"), 150, UiStyle.SmallSize);
        txtCurrentUndoLeft = Value("txtCurrentUndoLeft", 90);
        txtTotalUndoLeft = Value("txtTotalUndoLeft", 150);
        toggleUndo = Widgets.Toggle(Node, "toggleUndo", MatchServices.Text(texts.undoOn, "Undo on"), Color.White.WithAlpha(0.15f), UiStyle.Diamond, Color.White);
        toggleUndo.Node.AnchorMin = toggleUndo.Node.AnchorMax = new Vector2(0.5f, 0);
        toggleUndo.Node.SizeDelta = new Vector2(300, 64);
        toggleUndo.Node.AnchoredPosition = new Vector2(0, 248);
        toggleUndo.Node.Find("Text")!.GetComponent<Label>()!.FontSize = UiStyle.SmallSize;
        toggleUndo.OnValueChanged += _ => OnToggleChange();
    }

    private Label Row(string name, string text, float y, float size)
    {
        var node = Node.AddChild(name);
        node.AnchorMin = new Vector2(0, 0);
        node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(0.5f, 0);
        // The row stretches across its parent less 48: in the 520 wide pop-up that gives 472,
        // centred, with 24 free on both sides.
        node.SizeDelta = new Vector2(-48, 50);
        node.AnchoredPosition = new Vector2(0, y);
        return node.AddComponent(new Label { Text = text, Color = Color.White, FontSize = size, WordWrap = false, RaycastTarget = false, HorizontalAlignment = HorizontalAlign.Left });
    }

    /// <summary>
    /// The value is a second row at the same y as its caption; right against left alignment keeps
    /// the two apart.
    /// </summary>
    private Label Value(string name, float y)
    {
        var label = Row(name, "", y, UiStyle.SmallSize);
        label.HorizontalAlignment = HorizontalAlign.Right;
        label.Color = UiStyle.Diamond;
        return label;
    }

    /// <summary>Shows the local player's allowances and switch.</summary>
    public void Show(PlayerScript seat)
    {
        _seat = seat;
        Node.SetActive(true);
        txtCurrentUndoLeft.Text = seat.undo.UsedUndoDiceCount.ToString(CultureInfo.InvariantCulture);
        txtTotalUndoLeft.Text = seat.undo.TotalUndoDiceLimit.ToString(CultureInfo.InvariantCulture);
        // Setting the switch must not raise OnValueChanged: for a seat with undo off,
        // OnToggleChange would run and close the pop-up that is just being opened.
        toggleUndo.SetIsOnWithoutNotify(seat.undo.IsUndoDiceOn);
    }

    public void Hide() => Node.SetActive(false);

    public bool IsShown => Node.ActiveSelf;

    /// <summary>The switch: the undo button shows exactly while it is on; switching off also closes the pop-up.</summary>
    public void OnToggleChange()
    {
        if (_seat is null)
            return;
        // ShowUndoDiceObject is given no value, so the new state has to be on the seat before it
        // is called.
        _seat.undo.IsUndoDiceOn = toggleUndo.IsOn;
        _seat.dice.ShowUndoDiceObject();
        if (!toggleUndo.IsOn)
            _seat.ShowUndoInfoPopup(false);
    }
}
