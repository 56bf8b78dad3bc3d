/*
 * Pins down when behaviours are woken, enabled, updated and destroyed as their nodes join, change
 * or leave the live tree. Most tests attach a Probe, which writes each callback into a journal
 * list, and compare the whole journal so that a missing, extra or misplaced call fails. Attaching
 * and activating act at once, whereas Start and the updates need a frame.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Tests.Engine.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Calls_arrive_in_platform_order_from_creation_to_destruction()
    {
        var journal = new List<string>();
        var node = _host.Root.AddChild("A");
        node.AddComponent(new Probe { Journal = journal });
        _host.Frame();
        _host.Frame();
        // Destroy only makes a request. The node still gets the Update and LateUpdate of the next
        // frame, and is disabled and destroyed at the end of it.
        Node.Destroy(node);
        _host.Frame();

        Assert.Equal(
            new[]
            {
                "p.Awake", "p.OnEnable",
                "p.Start", "p.Update", "p.LateUpdate",
                "p.Update", "p.LateUpdate",
                "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy",
            },
            journal);
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void A_template_built_detached_wakes_only_when_attached_to_the_live_tree()
    {
        var journal = new List<string>();
        // The factory builds the node without a parent, so adding the Probe to it must not wake
        // anything; the journal stays empty until SetParent.
        Templates.Register("Probe", () =>
        {
            var n = new Node("Probe");
            n.AddComponent(new Probe { Journal = journal });
            return n;
        });

        var built = Templates.Instantiate("Probe", null);
        Assert.Empty(journal);
        built.SetParent(_host.Root);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
    }

    /// <summary>
    /// No frame is run, so the journal holds just the calls made directly by attaching and by the
    /// two SetActive calls on the parent.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_and_reactivating_enables_without_a_second_awake()
    {
        var journal = new List<string>();
        var parent = _host.Root.AddChild("Parent");
        parent.AddChild("Child").AddComponent(new Probe { Journal = journal });
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, journal);
    }

    [Fact]
    public void A_node_created_inactive_is_not_awoken_until_activated()
    {
        var journal = new List<string>();
        var node = new Node("Late");
        // Deactivated before it joins the tree; otherwise SetParent would wake the Probe
        // immediately.
        node.SetActive(false);
        node.AddComponent(new Probe { Journal = journal });
        node.SetParent(_host.Root);
        _host.Frame();
        Assert.Empty(journal);

        node.SetActive(true);
        _host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_disables_top_down_destroys_children_first_and_find_stops_seeing_them()
    {
        var journal = new List<string>();
        var parent = _host.Root.AddChild("Panel");
        parent.AddComponent(new Probe { Journal = journal, Tag = "parent" });
        var child = parent.AddChild("Confirm");
        child.AddComponent(new Probe { Journal = journal, Tag = "child" });
        Assert.Same(child, _host.Driver.Find("Panel/Confirm"));

        // Drops the waking calls, leaving only what the destruction writes.
        journal.Clear();
        // Unlike Node.Destroy this takes effect inside the call, so no frame is needed. Disabling
        // runs from parent to child and destroying from child to parent, which means a parent's
        // OnDestroy runs after its children are gone.
        parent.DestroyImmediate();

        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable", "child.OnDestroy", "parent.OnDestroy" }, journal);
        Assert.False(child.IsAlive);
        Assert.Null(_host.Driver.TryFind("Panel/Confirm"));
    }

    [Fact]
    public void Sibling_order_and_paths_follow_the_tree()
    {
        var a = _host.Root.AddChild("A");
        var b = _host.Root.AddChild("B");
        var c = a.AddChild("C");
        b.SetAsFirstSibling();

        Assert.Equal(new[] { "B", "A" }, _host.Root.Children.Select(n => n.Name));
        Assert.Equal("A/C", c.Path);
        // C is a child of A, so this move would close a loop in the tree and has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }
}
