/*
 * Edits a single line of text at a caret and shows the slice of it that fits the field. The focus,
 * text and key callbacks work on _text and _caret; a change of text goes through Changed, which
 * restarts the blink, calls Refresh and then may raise OnValueChanged. A caret move alone does not
 * refresh the label; LateUpdate does that. Refresh leaves the start of the visible slice in
 * _shownFrom, which DrawCaret needs to place the caret. Focus is requested through the host's
 * events, and IsFocused changes only in OnFocus and OnBlur.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Text;

namespace Brimvale.Engine.Ui;

/// <summary>
/// A one-line text entry. It takes the keyboard focus when pressed, filters what is typed by its content type,
/// keeps to its character limit, and shows a blinking caret. Enter or losing the focus ends the edit.
/// Its text and placeholder labels are made as children "Text" and "Placeholder" when not given.
/// </summary>
public class InputField : Selectable, IFocusable
{
    /// <summary>
    /// One dot stands for each char of the text, so _caret and _shownFrom index the dots just as
    /// they index the text.
    /// </summary>
    public const char PasswordDot = '•';

    private string _text = "";
    /// <summary>
    /// Insertion index from 0 to _text.Length. Code that shortens the text must keep it in that
    /// range, or the next Insert or Remove throws.
    /// </summary>
    private int _caret;
    private double _blinkStart;
    private Label? _textComponent;
    private Label? _placeholder;
    private Node? _caretNode;
    /// <summary>
    /// Index in the display text of the first character shown. The label holds only the slice from
    /// here, so label positions are _caret - _shownFrom.
    /// </summary>
    private int _shownFrom;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Changing it redraws the text at once (a password shown or hidden).</summary>
    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType != value)
            {
                _contentType = value;
                // Tests the field, not the property, whose getter would create the label.
                if (_textComponent != null)
                {
                    Refresh();
                }
            }
        }
    }

    private ContentType _contentType;

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Where the caret stands, as a character index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Clamping lets OnKey step without checks: Left at 0 asks for -1 and stays at 0.
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.Now;
        }
    }

    /// <summary>Seconds for one on-and-off blink of the caret, on the scaled clock.</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float CaretWidth { get; set; } = 4f;

    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed or the field loses the focus.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Raised when the field takes the keyboard.</summary>
    public event Action? OnFocused;

    public Label TextComponent
    {
        // Give a label of your own before Awake, which hangs the caret under the label found here.
        get => _textComponent ??= MakeLabel("Text", new Color(0.2f, 0.2f, 0.2f));
        set => _textComponent = value;
    }

    public Label Placeholder
    {
        get => _placeholder ??= MakeLabel("Placeholder", new Color(0.2f, 0.2f, 0.2f, 0.5f));
        set => _placeholder = value;
    }

    /// <summary>
    /// The caret is on for the first half of each period: with a period of 1, 1.3 seconds after the
    /// last restart gives 0.3 and shows it, 1.7 gives 0.7 and hides it. The 0.01 floor avoids a
    /// remainder by zero.
    /// </summary>
    public bool IsCaretVisible =>
        IsFocused && !ReadOnly && IsInteractable &&
        (Time.Now - _blinkStart) % Math.Max(0.01, CaretBlinkPeriod) < CaretBlinkPeriod / 2;

    /// <summary>What the text label shows: the text, or dots for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(PasswordDot, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField() => Host.Current?.Events.Focus(this);

    public void DeactivateInputField()
    {
        // Only the holder may clear the focus; otherwise disabling one field would end the edit in
        // another.
        if (Host.Current?.Events.Focused == this)
        {
            Host.Current.Events.Focus(null);
        }
    }

    protected override void Awake()
    {
        // Read for the side effect: the getters find or make the labels before the caret is hung
        // under the text label.
        _ = TextComponent;
        _ = Placeholder;
        EnsureCaret();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsFocused && !IsInteractable)
        {
            DeactivateInputField();
        }

        // Picks up caret moves and changes of label size or font, none of which call Refresh
        // themselves.
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void OnFocus()
    {
        IsFocused = true;
        CaretPosition = _text.Length;
        OnFocused?.Invoke();
    }

    public void OnBlur()
    {
        // A repeated blur is ignored, so OnEndEdit is raised once per focus. The flag is cleared
        // before the event, so handlers already see the field unfocused.
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        OnEndEdit?.Invoke(_text);
    }

    public void OnTextInput(string text)
    {
        if (ReadOnly || !IsInteractable)
        {
            return;
        }

        var changed = false;
        // Each character is checked against the text as left by the one before: "1.2.3" typed into
        // an empty decimal field gives "1.23". Listeners hear of the whole batch once.
        foreach (var typed in text)
        {
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
            {
                break;
            }

            var c = InputFilter.Validate(ContentType, _text, _caret, typed);
            if (c == '\0')
            {
                continue;
            }

            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            changed = true;
        }

        if (changed)
        {
            Changed(true);
        }
    }

    public void OnKey(Key key)
    {
        if (!IsInteractable)
        {
            return;
        }

        // A read-only field still moves its caret and ends on Enter; only the deleting keys test
        // ReadOnly.
        switch (key)
        {
            case Key.Left:
                CaretPosition = _caret - 1;
                break;
            case Key.Right:
                CaretPosition = _caret + 1;
                break;
            case Key.Home:
                CaretPosition = 0;
                break;
            case Key.End:
                CaretPosition = _text.Length;
                break;
            case Key.Backspace when !ReadOnly && _caret > 0:
                // Takes both halves of a surrogate pair: with "a" and an emoji the length and
                // caret are 3, from becomes 1, and "a" is left.
                var from = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? _caret - 2 : _caret - 1;
                _text = _text.Remove(from, _caret - from);
                _caret = from;
                Changed(true);
                break;
            case Key.Delete when !ReadOnly && _caret < _text.Length:
                var count = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                _text = _text.Remove(_caret, count);
                Changed(true);
                break;
            case Key.Enter:
                // OnEndEdit is not raised here but in OnBlur, once the focus goes.
                DeactivateInputField();
                break;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        // Compared after the cut: with a limit of 3, setting "abcdef" over "abc" changes nothing
        // and raises nothing.
        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (IsFocused)
        {
            _caret = _text.Length;
        }

        Changed(notify);
    }

    private void Changed(bool notify)
    {
        _blinkStart = Time.Now;
        // The label is brought up to date before listeners run, as they may read it or set the
        // text again.
        Refresh();
        if (notify)
        {
            OnValueChanged?.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (Node == null)
        {
            return;
        }

        var label = TextComponent;
        label.WordWrap = false;
        var display = DisplayText;

        // A text wider than the field shows the part around the caret, the end when the caret is there.
        var width = label.Node.Size.X;
        // Moves the window left when the caret has gone before it or the text has shrunk.
        _shownFrom = Math.Min(_shownFrom, Math.Min(_caret, display.Length));
        if (width > 0)
        {
            // Scrolls right until the caret fits. With room for 5 equal characters, 10 typed and
            // the caret at 8, the window starts at 3, and the trim below leaves characters 3 to 7.
            while (_shownFrom < _caret && Measure(label, display[_shownFrom.._caret]) > width)
            {
                _shownFrom++;
            }
        }

        var shown = display[_shownFrom..];
        if (width > 0)
        {
            while (shown.Length > 0 && Measure(label, shown) > width && shown.Length > _caret - _shownFrom)
            {
                shown = shown[..^1];
            }
        }

        label.Text = shown;
        Placeholder.Node.SetActive(_text.Length == 0);
    }

    private float Measure(Label label, string logical) =>
        Measurer.MeasureText(label.Unshaped ? logical : TextLayout.Prepare(logical, true, label.IsRightToLeft), label.FontSize);

    private static ITextMeasurer Measurer => Host.Current?.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    private Label MakeLabel(string name, Color color)
    {
        // A label already present keeps its own colour; the given one is only for a new label.
        var node = Node.Find(name) ?? Node.AddChild(name).Stretch(24, 8, 24, 8);
        var label = node.GetComponent<Label>() ?? node.AddComponent(new Label { Color = color, RaycastTarget = false });
        label.WordWrap = false;
        return label;
    }

    private void EnsureCaret()
    {
        if (_caretNode is { IsAlive: true })
        {
            return;
        }

        _caretNode = TextComponent.Node.AddChild("Caret").Stretch();
        _caretNode.AddComponent(new CustomGraphic(DrawCaret) { RaycastTarget = false });
    }

    private void DrawCaret(IRenderer renderer, Rect rect, float alpha)
    {
        if (!IsCaretVisible)
        {
            return;
        }

        var label = TextComponent;
        var scale = label.Node.WorldScale;
        var size = label.Node.Size;
        var measurer = Measurer;
        var shown = label.Text;
        var full = Measure(label, shown);
        // The clamp covers a caret moved since the last Refresh, when the label still holds the
        // older slice.
        var before = Measure(label, shown[..Math.Clamp(_caret - _shownFrom, 0, shown.Length)]);
        var start = label.ResolvedAlignment switch
        {
            HorizontalAlign.Center => (size.X - full) / 2,
            HorizontalAlign.Right => size.X - full,
            _ => 0f,
        };
        // Right to left, the text before the caret lies on its right: with start 100, full 60 and
        // before 20, x is 140 instead of 120.
        var x = label.IsRightToLeft ? start + full - before : start + before;
        var lineHeight = measurer.LineHeight(label.FontSize);
        var y = label.VerticalAlignment switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => size.Y - lineHeight,
            _ => (size.Y - lineHeight) / 2,
        };
        var origin = label.Node.WorldRect.Position + new Vector2(x, y) * scale;
        renderer.FillRect(new Rect(origin.X, origin.Y, CaretWidth * scale.X, lineHeight * scale.Y),
            CaretColor.WithAlpha(CaretColor.A * alpha));
    }
}
