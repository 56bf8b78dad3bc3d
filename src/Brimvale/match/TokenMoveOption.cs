using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The move choice over a tapped token: one button per die of the pile that can move it. When only one
/// distinct value can, it plays that die by itself without showing.
/// </summary>
public sealed class TokenMoveOption : Behaviour
{
    public const int Slots = 4;
    public const float ButtonSize = 96f;
    public const float Gap = 12f;

    public Node container = null!;
    public readonly List<Node> options = new(Slots);
    public DiceNumber selectedOption;
    public TokenScript? parentToken;
    public PlayerScript? parentPlayerScript;
    public bool readyForInput;
    public Image tapBlocker = null!;
    public float leftMargin;
    public float rightMargin;

    /// <summary>Builds the pop-up's nodes under a layer of the board.</summary>
    public static TokenMoveOption Create(Node layer, string name)
    {
        var node = layer.AddChild(name);
        node.SizeDelta = new Vector2(Slots * (ButtonSize + Gap) + Gap, ButtonSize + 2 * Gap);
        var option = node.AddComponent<TokenMoveOption>();
        option.Build();
        return option;
    }

    private void Build()
    {
        container = Node.AddChild("container").Stretch();
        tapBlocker = container.AddComponent(new Image { Color = MatchColors.BoardEdge.WithAlpha(0.95f), CornerRadius = 28f, RaycastTarget = true });
        tapBlocker.OutlineColor = Color.White;
        tapBlocker.OutlineThickness = 4f;
        // The bubble's tail points at the token it is open for.
        var pointer = container.AddChild("Pointer").Stretch();
        pointer.AddComponent(new CustomGraphic(DrawPointer) { RaycastTarget = false });
        for (var i = 0; i < Slots; i++)
        {
            var slot = container.AddChild("Option" + i.ToString(CultureInfo.InvariantCulture));
            slot.AnchorMin = slot.AnchorMax = new Vector2(0, 0.5f);
            slot.Pivot = new Vector2(0, 0.5f);
            slot.SizeDelta = new Vector2(ButtonSize, ButtonSize);
            slot.AddComponent(new Image { Color = Color.White, CornerRadius = 20f });
            var button = slot.AddComponent<Button>();
            // The face is drawn as a die; the digit stays as the button's text, unseen.
            var text = Widgets.Label(slot, "Text", "", Color.White.WithAlpha(0), 56f);
            text.HorizontalAlignment = HorizontalAlign.Center;
            slot.AddChild("Pips").Stretch(12, 12, 12, 12).AddComponent(new CustomGraphic((r, rect, a) =>
                DiceGraphic.DrawPips(r, rect, int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0, MatchColors.BoardEdge.WithAlpha(a)))
            { RaycastTarget = false });
            button.OnClick += () => OnClickOnOption(text.Text);
            options.Add(slot);
        }
        DisableAllOptions();
        container.SetActive(false);
    }

    public void InitializeAtStart(PlayerScript? playerScript)
    {
        parentPlayerScript = playerScript;
        parentToken = null;
        readyForInput = false;
        container.SetActive(false);
        tapBlocker.RaycastTarget = false;
    }

    /// <summary>Where the token stands, in cells; the bubble is placed next to it once its width is known.</summary>
    public Vector2 TokenCells { get; private set; }

    /// <summary>Whether the bubble stands under its token (a token near the board's top edge) rather than over it.</summary>
    public bool IsBelow { get; private set; }

    /// <summary>Remembers the token's square, in cells, for the bubble's place.</summary>
    public void MoveTo(Vector2 cells)
    {
        TokenCells = cells;
        Node.SetAsLastSibling();
        Place();
    }

    // Over the token, its tail touching the token's top; under it near the top edge; slid sideways to stay on the board.
    private void Place()
    {
        var cell = MatchScene.BoardSize / BoardLayout.Cells;
        var size = Node.SizeDelta;
        var token = TokenCells * cell;
        IsBelow = token.Y - TailGap - PointerHeight - size.Y < 0;
        var half = size.X / 2;
        var x = Math.Clamp(token.X, half + Gap, MatchScene.BoardSize - half - Gap);
        var anchor = new Vector2(x, token.Y) / MatchScene.BoardSize;
        Node.AnchorMin = anchor;
        Node.AnchorMax = anchor;
        Node.Pivot = new Vector2(0.5f, IsBelow ? 0f : 1f);
        Node.AnchoredPosition = new Vector2(0, IsBelow ? TailGap + PointerHeight : -(TailGap + PointerHeight));
        _pointerX = token.X - x + half;
    }

    private float _pointerX;

    /// <summary>From the token's centre to the tail's tip: just clear of the token's ring.</summary>
    public const float TailGap = MatchScene.TokenSize * 0.75f;

    public const float PointerHeight = 22f;

    private void DrawPointer(Engine.Rendering.IRenderer r, Rect rect, float alpha)
    {
        var x = rect.X + Math.Clamp(_pointerX * (rect.Width / MathF.Max(1, Node.SizeDelta.X)), 30, rect.Width - 30);
        var edge = IsBelow ? rect.Y : rect.Y + rect.Height;
        var tip = IsBelow ? edge - PointerHeight : edge + PointerHeight;
        var back = IsBelow ? edge + 2 : edge - 2;
        r.FillTriangle(new Vector2(x - 26, back), new Vector2(x + 26, back), new Vector2(x, tip + (IsBelow ? -4 : 4)), Color.White.WithAlpha(alpha));
        r.FillTriangle(new Vector2(x - 20, back), new Vector2(x + 20, back), new Vector2(x, tip), MatchColors.BoardEdge.WithAlpha(alpha));
    }

    /// <summary>Opens for a token with the seat's pile; a second tap on the same token closes it.</summary>
    public void Init(TokenScript token, IReadOnlyList<DiceNumber> diceNumbers)
    {
        if (parentToken == token && container.ActiveSelf)
        {
            InitializeAtStart(parentPlayerScript);
            return;
        }
        if (diceNumbers.Count > 0)
            container.SetActive(true);
        DisableAllOptions();
        parentToken = token;
        readyForInput = false;
        foreach (var die in diceNumbers)
        {
            if (token.CheckIfMovable(die))
                ActiveOption(die);
        }
        if (GetUniqueOptionCount() == 1)
        {
            foreach (var die in diceNumbers)
            {
                if (token.CheckIfMovable(die))
                {
                    selectedOption = die;
                    break;
                }
            }
            container.SetActive(false);
            StartCoroutine(PlayAfterFrame(token, selectedOption));
            return;
        }
        // No die moves it any more (a late tap after the move started): nothing to offer.
        if (GetUniqueOptionCount() == 0)
        {
            InitializeAtStart(parentPlayerScript);
            return;
        }
        readyForInput = true;
        LayoutOptions();
    }

    private IEnumerator PlayAfterFrame(TokenScript token, DiceNumber die)
    {
        yield return new WaitForEndOfFrame();
        token.SelectOption(die);
        InitializeAtStart(null);
    }

    public void ActiveOption(DiceNumber diceNumber)
    {
        tapBlocker.RaycastTarget = true;
        foreach (var slot in options)
        {
            if (slot.ActiveSelf)
                continue;
            slot.SetActive(true);
            slot.Find("Text")!.GetComponent<Label>()!.Text = DiceScript.DiceNumberFace(diceNumber).ToString(CultureInfo.InvariantCulture);
            return;
        }
    }

    public void DisableAllOptions()
    {
        foreach (var slot in options)
            slot.SetActive(false);
    }

    public int GetUniqueOptionCount()
    {
        var seen = new HashSet<string>();
        foreach (var slot in options)
        {
            if (slot.ActiveSelf)
                seen.Add(slot.Find("Text")!.GetComponent<Label>()!.Text);
        }
        return seen.Count;
    }

    public void OnClickOnOption(string txt)
    {
        if (!readyForInput)
            return;
        if (parentToken is null)
        {
            Log.Warn("Parent Token is null");
            return;
        }
        if (!int.TryParse(txt, NumberStyles.Integer, CultureInfo.InvariantCulture, out var face) || DiceGenerator.FromFace(face) is not { } die)
            return;
        selectedOption = die;
        var token = parentToken;
        InitializeAtStart(null);
        token.SelectOption(selectedOption);
    }

    /// <summary>Margins of the button row: a full row sits left or right of centre near the board's edges.</summary>
    public void SetContainer(bool isLeft, bool isCenter)
    {
        var allShown = options.TrueForAll(o => o.ActiveSelf);
        if (!allShown || isCenter)
            (leftMargin, rightMargin) = (0, 0);
        else if (isLeft)
            (leftMargin, rightMargin) = (70, 0);
        else
            (leftMargin, rightMargin) = (0, 100);
        LayoutOptions();
    }

    private void LayoutOptions()
    {
        var shown = options.FindAll(o => o.ActiveSelf);
        var width = shown.Count * (ButtonSize + Gap) + Gap;
        Node.SizeDelta = new Vector2(width + leftMargin + rightMargin, ButtonSize + 2 * Gap);
        var x = Gap + leftMargin;
        foreach (var slot in shown)
        {
            slot.AnchoredPosition = new Vector2(x, 0);
            x += ButtonSize + Gap;
        }
        Place();
    }
}
