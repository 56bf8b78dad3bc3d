using Brimvale.Engine.Input;

namespace Brimvale.Engine.Ui;

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (a check mark, a highlighted tab).</summary>
    public UiGraphic? Checkmark { get; set; }

    public event Action<bool>? OnValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable)
        {
            return;
        }

        Button.ClickSound?.Invoke();
        IsOn = !IsOn;
    }

    protected override void OnEnable() => ShowState();

    internal void Set(bool value, bool notify, bool force = false)
    {
        if (value == _isOn)
        {
            return;
        }

        // The last toggle on in a group that needs one stays on.
        if (!value && !force && _group is { AllowSwitchOff: false } && !_group.AnyOtherOn(this))
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.TurnOthersOff(this, notify);
        }

        ShowState();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (Checkmark != null)
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
