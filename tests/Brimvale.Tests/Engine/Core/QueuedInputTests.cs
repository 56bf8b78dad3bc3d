/*
 * Feeds several input events into a HeadlessHost between two frames and checks that the next Frame
 * handles each one instead of only the final state. Pointer edges carry their own position, so one
 * frame can hold taps on different buttons. Results are read from the _clicks list, the text of a
 * field, or counters filled by the back event and a Watcher.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Core;

/// <summary>Presses, releases, keys and text queued between two frames all arrive, in the order they happened.</summary>
public sealed class QueuedInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _host.Dispose();

    private Node AddButton(string name, float x)
    {
        var node = _host.Root.AddChild(name).Place(0, 0, 200, 120, x, 100);
        node.AddComponent(new Image());
        node.AddComponent<Button>().OnClick += () => _clicks.Add(name);
        return node;
    }

    /// <summary>
    /// Each row holds a reason used in the failure message, the edges to queue, and the expected
    /// clicks in order. In an edge such as \"A+\" the letter picks the button and the plus means
    /// pressed.
    /// </summary>
    public static TheoryData<string, string[], string[]> Taps => new()
    {
        // Each edge is (button name, down); every row happens between two frames.
        { "a tap shorter than a frame clicks", new[] { "A+", "A-" }, new[] { "A" } },
        { "two taps in one frame click twice", new[] { "A+", "A-", "A+", "A-" }, new[] { "A", "A" } },
        { "taps on two buttons click each in turn", new[] { "B+", "B-", "A+", "A-" }, new[] { "B", "A" } },
        { "a press slid off its button is no click", new[] { "A+", "B-" }, new string[0] },
        { "a press still held is no click yet", new[] { "A+" }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Taps_queued_within_one_frame_are_each_delivered(string why, string[] edges, string[] clicked)
    {
        var buttons = new Dictionary<char, Node> { ['A'] = AddButton("A", 100), ['B'] = AddButton("B", 500) };
        // A frame runs first because the edges below take their positions from each button's
        // WorldRect.
        _host.Frame();

        foreach (var edge in edges)
        {
            _host.Input.AddPointerEdge(edge[1] == '+', buttons[edge[0]].WorldRect.Center);
        }

        _host.Frame();
        Assert.True(clicked.SequenceEqual(_clicks), $"{why}: clicked {string.Join(",", _clicks)}");
    }

    [Fact]
    public void A_held_state_without_edges_still_presses_and_releases_as_before()
    {
        AddButton("A", 100);
        _host.Frame();
        // No frame follows this call, so the driver itself has to run the press and the release
        // through to the click.
        _host.Driver.Click("A");
        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void Keys_and_text_of_one_frame_reach_the_focused_field_in_their_order()
    {
        var node = _host.Root.AddChild("Name").Place(0, 0, 800, 120, 100, 400);
        node.AddComponent(new Image());
        var field = node.AddComponent<InputField>();
        _host.Frame();
        field.ActivateInputField();

        // Traced through: \"ab\", Backspace leaves \"a\", \"c\" gives \"ac\", Left puts the caret
        // between them, and \"d\" lands there, giving \"adc\". Handling all text before all keys
        // would give another result.
        _host.Input.Type("ab");
        _host.Input.PressKey(Key.Backspace);
        _host.Input.Type("c");
        _host.Input.PressKey(Key.Left);
        _host.Input.Type("d");
        _host.Frame();

        Assert.Equal("adc", field.Text);
    }

    /// <summary>
    /// The event counts presses, so two in one frame are heard twice. GameInput.BackPressed is a
    /// flag for the frame: scripts read it as true once, and it is false again on the next frame.
    /// </summary>
    [Fact]
    public void Every_back_press_of_a_frame_is_heard_and_scripts_see_it_that_frame()
    {
        var heard = 0;
        _host.Events.BackPressed += () => heard++;
        var seen = new List<bool>();
        _host.Root.AddChild("Probe").AddComponent(new Watcher(() => seen.Add(GameInput.BackPressed)));
        _host.Frame();

        _host.Input.PressKey(Key.Escape);
        _host.Input.PressKey(Key.Escape);
        _host.Frame();
        _host.Frame();

        Assert.Equal(2, heard);
        Assert.Equal(new[] { false, true, false }, seen);
    }

    /// <summary>
    /// Runs a given action on each Update, letting a test sample input at the moment scripts would
    /// see it.
    /// </summary>
    private sealed class Watcher(Action onUpdate) : Behaviour
    {
        protected override void Update() => onUpdate();
    }
}
