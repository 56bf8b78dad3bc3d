using Brimvale.Engine.Input;

namespace Brimvale.Engine.Ui;

/// <summary>
/// A tappable control. A click plays the shared click sound, then raises <see cref="OnClick"/>,
/// <see cref="OnClickNamed"/> with the event name, and the nearest enclosing <see cref="IButtonHandler"/>.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private string? _eventName;

    /// <summary>Raised before every click of every button; the sound manager plugs in here.</summary>
    public static Action? ClickSound { get; set; }

    public event Action? OnClick;

    public event Action<string>? OnClickNamed;

    /// <summary>The name a screen switches on; the node's name unless set.</summary>
    public string EventName
    {
        get => _eventName ?? Node?.Name ?? "";
        set => _eventName = value;
    }

    public bool PlaysClickSound { get; set; } = true;

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable)
        {
            Click();
        }
    }

    /// <summary>Does what a tap does, when the button is usable (for keyboard shortcuts and scripts).</summary>
    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }

        if (PlaysClickSound)
        {
            ClickSound?.Invoke();
        }

        OnClick?.Invoke();
        var name = EventName;
        OnClickNamed?.Invoke(name);
        Node.GetComponentInParent<IButtonHandler>()?.OnButtonClick(name, this);
    }
}
