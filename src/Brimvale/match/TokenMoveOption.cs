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
        tapBlocker = container.AddComponent(new Image { Color = MatchColors.BoardEdge.WithAlpha(0.92f), CornerRadius = 28f, RaycastTarget = true });
        for (var i = 0; i < Slots; i++)
        {
            var slot = container.AddChild("Option" + i.ToString(CultureInfo.InvariantCulture));
            slot.AnchorMin = slot.AnchorMax = new Vector2(0, 0.5f);
            slot.Pivot = new Vector2(0, 0.5f);
            slot.SizeDelta = new Vector2(ButtonSize, ButtonSize);
            slot.AddComponent(new Image { Color = Color.White, CornerRadius = 20f });
            var button = slot.AddComponent<Button>();
            var text = Widgets.Label(slot, "Text", "", MatchColors.BoardEdge, 56f);
            text.HorizontalAlignment = HorizontalAlign.Center;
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

    /// <summary>Moves the pop-up above a point of the board, in cells.</summary>
    public void MoveTo(Vector2 cells)
    {
        var a = new Vector2(Math.Clamp(cells.X, 3f, 12f), Math.Max(1.2f, cells.Y - 1.3f)) / BoardLayout.Cells;
        Node.AnchorMin = a;
        Node.AnchorMax = a;
        Node.AnchoredPosition = Vector2.Zero;
        Node.SetAsLastSibling();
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
    }
}
