/*
 * Drives Button through a headless host: a test builds nodes, runs a frame, and then clicks or
 * presses through the host's driver. Click sounds and click handlers write to one shared journal,
 * so its content shows both what fired and in which order. Looks are checked through the recording
 * renderer, whose calls are cleared before the frame of interest. The click sound is static state
 * on Button, set in the constructor and removed in Dispose.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Engine.Ui;

/// <summary>
/// xUnit creates a new instance for each test case, so the host, the renderer and the journal start
/// out fresh every time.
/// </summary>
public sealed class ButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _renderer = new();
    private readonly List<string> _journal = new();

    public ButtonTests()
    {
        _host.Renderer = _renderer;
        Button.ClickSound = () => _journal.Add("sound");
    }

    public void Dispose()
    {
        // The callback belongs to the type and not to a button, so left in place it would outlive
        // this test and keep writing to its journal.
        Button.ClickSound = null;
        _host.Dispose();
    }

    /// <summary>
    /// Stands for a screen placed above the buttons: it receives clicks because it is a component
    /// on their parent node, without subscribing to any of them.
    /// </summary>
    private sealed class Screen : Behaviour, IButtonHandler
    {
        public List<string> Events { get; } = new();

        public void OnButtonClick(string eventName, Button button) => Events.Add(eventName);
    }

    /// <summary>
    /// The rounded image gives the button something to draw, recorded as a "Rounded" call. The
    /// journal entry uses the node name, not the event name. Buttons added with the default
    /// position cover each other exactly.
    /// </summary>
    private Button AddButton(Node parent, string name, float x = 100, float y = 100)
    {
        var node = parent.AddChild(name);
        node.Place(0, 0, 300, 120, x, y);
        node.AddComponent(new Image { Color = new Color(0.2f, 0.6f, 1f), CornerRadius = 16 });
        var button = node.AddComponent<Button>();
        button.OnClick += () => _journal.Add("click " + name);
        return button;
    }

    /// <summary>
    /// The ways a click can be stopped, plus one case, GroupIgnoringAClosedParent, that looks
    /// closed but must still let it through.
    /// </summary>
    public enum Blocker
    {
        None,
        NotInteractable,
        GroupNotInteractable,
        GroupIgnoringAClosedParent,
        Disabled,
    }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.NotInteractable, false)]
    [InlineData(Blocker.GroupNotInteractable, false)]
    [InlineData(Blocker.GroupIgnoringAClosedParent, true)]
    [InlineData(Blocker.Disabled, false)]
    public void A_click_fires_once_and_only_on_a_usable_button(Blocker blocker, bool fires)
    {
        var panel = _host.Root.AddChild("Panel").Stretch();
        var holder = panel.AddChild("Holder").Stretch();
        var button = AddButton(holder, "Ok");
        switch (blocker)
        {
            case Blocker.NotInteractable:
                button.Interactable = false;
                break;
            case Blocker.GroupNotInteractable:
                panel.AddComponent(new CanvasGroup { Interactable = false });
                break;
            // The panel closes its group, but the group on the holder, which lies between panel
            // and button, cuts that inheritance, so the button stays usable.
            case Blocker.GroupIgnoringAClosedParent:
                panel.AddComponent(new CanvasGroup { Interactable = false });
                holder.AddComponent(new CanvasGroup { IgnoreParentGroups = true });
                break;
            case Blocker.Disabled:
                button.Enabled = false;
                break;
        }

        _host.Frame();
        _host.Driver.Click("Panel/Holder/Ok");

        // Comparing the whole journal covers three rules at once: one click gives one entry of
        // each kind, the sound comes first, and a blocked button makes no sound either.
        Assert.Equal(fires ? new[] { "sound", "click Ok" } : Array.Empty<string>(), _journal);
    }

    [Fact]
    public void The_screen_above_hears_the_event_name_after_the_click_sound()
    {
        var screen = _host.Root.AddChild("Settings").Stretch().AddComponent<Screen>();
        var close = AddButton(screen.Node, "Close");
        // The first button spans 100 to 400 across, so starting at 500 keeps the two apart and
        // each click reaches its own button.
        var named = AddButton(screen.Node, "Music", 500);
        named.EventName = "ToggleMusic";
        var heard = new List<string>();
        close.OnClickNamed += heard.Add;
        _host.Frame();

        _host.Driver.Click("Settings/Close");
        _host.Driver.Click("Settings/Music");

        // Without an EventName the node name is sent, hence "Close"; a set EventName replaces it.
        Assert.Equal(new[] { "Close", "ToggleMusic" }, screen.Events);
        Assert.Equal(new[] { "Close" }, heard);
        Assert.Equal(new[] { "sound", "click Close", "sound", "click Music" }, _journal);
    }

    [Fact]
    public void The_front_button_takes_the_click_and_an_inactive_one_none()
    {
        var back = AddButton(_host.Root, "Back");
        AddButton(_host.Root, "Front");
        _host.Frame();
        _host.Driver.Click("Back"); // the centre of Back is covered by Front
        _host.Driver.Find("Front").SetActive(false);
        // Front was added later and so lies on top. Once it is inactive, the same point must reach
        // Back.
        _host.Frame();
        _host.Driver.Click(back.Node);

        Assert.Equal(new[] { "sound", "click Front", "sound", "click Back" }, _journal);
    }

    [Fact]
    public void The_graphic_darkens_while_pressed_and_greys_out_when_disabled()
    {
        var button = AddButton(_host.Root, "Play");
        _host.Frame();
        // Clears the record and draws one new frame, so Single sees the button as it looks now. It
        // also fails if more than one rounded shape is drawn.
        Color Drawn()
        {
            _renderer.Calls.Clear();
            _host.Frame();
            return _renderer.Calls.Single(c => c.Kind == "Rounded").Color;
        }

        var normal = Drawn();
        _host.Driver.Press(button.Node);
        // The frame is drawn while the pointer is still held, because the look has to be caught
        // between Press and Release.
        var pressed = Drawn();
        _host.Driver.Release();
        var released = Drawn();
        button.Interactable = false;
        var disabled = Drawn();

        Assert.Equal(new Color(0.2f, 0.6f, 1f), normal);
        Assert.True(pressed.B < normal.B && pressed.R < normal.R, $"pressed {pressed}");
        Assert.Equal(normal, released);
        // Grey: the channels move together and the alpha drops.
        Assert.True(Math.Abs(disabled.R - disabled.B) < 0.2f && disabled.A < 1, $"disabled {disabled}");
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_leaves_no_pressed_look()
    {
        var button = AddButton(_host.Root, "Buy");
        _host.Frame();
        _host.Driver.Press(button.Node);
        // The button covers 100 to 400 across and 100 to 220 down, so this point is well outside
        // it when the pointer is released.
        _host.Input.PointerPosition = new Vector2(1000, 1800);
        _host.Driver.Release();

        Assert.Empty(_journal);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_state_picture_replaces_the_tint_for_its_state()
    {
        // Four bytes per pixel: 2 x 2 x 4 = 16, and 64 for the 4 x 4 picture.
        var active = new Texture(2, 2, new byte[16]);
        var inactive = new Texture(4, 4, new byte[64]); // told apart from the active picture by its width
        var node = _host.Root.AddChild("Tab").Place(0, 0, 200, 100);
        node.AddComponent(new Image { Texture = active });
        var tab = node.AddComponent(new Button { DisabledTexture = inactive, Interactable = false });
        _renderer.Calls.Clear();
        _host.Frame();

        var drawn = _renderer.Calls.Single();
        // White means the picture is drawn in its own colours: the disabled tint must not be laid
        // over a picture made for that state.
        Assert.Equal(("Texture", Color.White), (drawn.Kind, drawn.Color));
        Assert.Equal(inactive.Width, (int)drawn.To);
        tab.Interactable = true;
        // No frame runs in between, so the state has to follow Interactable at once.
        Assert.Equal(GraphicState.Normal, tab.VisualState);
    }
}
