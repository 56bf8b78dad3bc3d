using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>Keeps at most one of its toggles on, and exactly one unless switching off is allowed.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn && t.IsAlive);

    public bool AnyTogglesOn => ActiveToggle != null;

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            t.Set(false, notify, force: true);
        }
    }

    protected override void Start() => EnsureValidState();

    /// <summary>One on when one is required: the first if none is, the first of several if more are.</summary>
    public void EnsureValidState()
    {
        _toggles.RemoveAll(t => !t.IsAlive);
        var on = _toggles.Where(t => t.IsOn).ToList();
        if (on.Count == 0 && !AllowSwitchOff && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
        }
        else if (on.Count > 1)
        {
            TurnOthersOff(on[0], true);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }

        if (toggle.IsOn)
        {
            TurnOthersOff(toggle, true);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Any(t => t != toggle && t.IsOn);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != keep && t.IsOn)
            {
                t.Set(false, notify, force: true);
            }
        }
    }
}
