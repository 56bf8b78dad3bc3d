/*
 * Checks how toggles in a group affect each other when clicked and when they join already switched
 * on. A helper builds a row of tabs in one group and records each reported change in a shared
 * journal, tagged with the tab's name. Tests then click tabs by path and compare the on states,
 * the journal and the group's own view of what is active.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

public sealed class ToggleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _changes = new();

    public void Dispose() => _host.Dispose();

    private (ToggleGroup Group, Toggle[] Toggles) BuildTabs(bool allowSwitchOff, params bool[] initiallyOn)
    {
        var tabs = _host.Root.AddChild("Tabs").Stretch();
        var group = tabs.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
        var toggles = new Toggle[initiallyOn.Length];
        for (var i = 0; i < initiallyOn.Length; i++)
        {
            // Tabs are 200 wide and 250 apart, so they never overlap and a click can hit only one.
            var node = tabs.AddChild("Tab" + i).Place(0, 0, 200, 100, i * 250, 0);
            node.AddComponent<Image>();
            // The checkmark covers the whole tab but takes no hits, leaving clicks to the tab's
            // own image.
            var check = node.AddChild("On").Stretch().AddComponent(new Image { RaycastTarget = false });
            var toggle = node.AddComponent(new Toggle { Checkmark = check });
            // The state is set before joining, so the group has to deal with toggles that arrive
            // already on. The handler is attached after both steps, which keeps a tab's own
            // starting state out of the journal.
            toggle.IsOn = initiallyOn[i];
            toggle.Group = group;
            var name = node.Name;
            toggle.OnValueChanged += on => _changes.Add($"{name} {(on ? "on" : "off")}");
            toggles[i] = toggle;
        }

        _host.Frame();
        return (group, toggles);
    }

    private static bool[] States(Toggle[] toggles) => toggles.Select(t => t.IsOn).ToArray();

    [Fact]
    public void Turning_one_on_turns_the_other_off_and_the_last_one_on_stays_on()
    {
        var (group, toggles) = BuildTabs(false, true, false, false);

        _host.Driver.Click("Tabs/Tab2");
        Assert.Equal(new[] { false, false, true }, States(toggles));
        // The order matters: the tab that loses reports before the one that wins.
        Assert.Equal(new[] { "Tab0 off", "Tab2 on" }, _changes);

        // Clicking the active tab again must leave it on, because this group does not allow
        // switching off.
        _host.Driver.Click("Tabs/Tab2");
        Assert.Equal(new[] { false, false, true }, States(toggles));
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.False(toggles[0].Checkmark!.Enabled);
        Assert.True(toggles[2].Checkmark!.Enabled);
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_end_with_none_on()
    {
        var (group, toggles) = BuildTabs(true, false, true);

        // Tab1 is the only one on, so this click asks the group to let its last active toggle go.
        _host.Driver.Click("Tabs/Tab1");

        Assert.Equal(new[] { false, false }, States(toggles));
        Assert.False(group.AnyTogglesOn);
    }

    /// <summary>
    /// With none on, the first tab is switched on. With the second and third both on, the third
    /// joined later and stays, while the second goes off.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, new[] { true, false, false })]
    [InlineData(new[] { false, true, true }, new[] { false, false, true })]
    public void A_group_that_needs_one_on_starts_with_exactly_one_the_last_joined_of_several(bool[] initiallyOn, bool[] expected)
    {
        var (_, toggles) = BuildTabs(false, initiallyOn);

        Assert.Equal(expected, States(toggles));
    }
}
