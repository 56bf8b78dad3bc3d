/*
 * Sends bursts of key and mouse events to a virtual display and checks that the window's text
 * field and button received exactly what was sent. RunInWindow builds the window with both
 * controls and hands them to the test's body, with the input sender and a mapping from nodes to
 * screen points. The body sends its whole burst and flushes it before it runs a frame, so the
 * events pile up while nothing is drawn.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>
/// The real window at a slow frame rate (20 a second, as measured on a busy machine) driven through the X
/// server: presses and taps shorter than one frame must all arrive, in order.
/// </summary>
[Trait("Category", "Window")]
public sealed class QuickInputWindowTests
{
    /// <summary>
    /// No two neighbouring letters are alike, so a lost key or two swapped neighbours change the
    /// text.
    /// </summary>
    private const string Typed = "thequickbrownfoxjump";

    [Fact]
    public void Twenty_key_presses_each_shorter_than_a_frame_are_all_typed_in_order()
    {
        RunInWindow((host, x, field, _, at) =>
        {
            field.ActivateInputField();
            x.MoveTo((int)at(field.Node).X, (int)at(field.Node).Y);
            foreach (var letter in Typed)
            {
                // Down 12 ms after the last release, up 12 ms later: both inside one 50 ms frame.
                x.Key(letter, true, 12);
                // At 24 ms a letter, about two letters fall in one frame and all twenty take 480
                // ms.
                x.Key(letter, false, 12);
            }

            x.Flush();
            Assert.True(RunUntil(host, () => field.Text.Length >= Typed.Length, 10), $"typed only '{field.Text}'");
            host.Frame();
            Assert.Equal(Typed, field.Text);
        });
    }

    [Fact]
    public void Twenty_clicks_of_thirty_milliseconds_are_all_delivered()
    {
        RunInWindow((host, x, _, clicks, at) =>
        {
            var target = host.Root.Find("Tap")!;
            x.MoveTo((int)at(target).X, (int)at(target).Y);
            for (var i = 0; i < 20; i++)
            {
                // 20 ms up and 30 ms down make one click in 50 ms, the length of a frame.
                x.Button(true, 20);
                x.Button(false, 30);
            }

            x.Flush();
            Assert.True(RunUntil(host, () => clicks() >= 20, 10), $"only {clicks()} of 20 clicks arrived");
            // Half a second more lets a surplus click show itself before the exact check.
            RunUntil(host, () => false, 0.5);
            Assert.Equal(20, clicks());
        });
    }

    private delegate void WindowCase(WindowHost host, XTestInput x, InputField field, Func<int> clicks, Func<Node, Vector2> screenPoint);

    private static void RunInWindow(WindowCase body)
    {
        using var display = VirtualDisplay.Acquire();
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        // The display is chosen before the window opens. The host and the input sender are
        // disposed when the try block ends, so DISPLAY is put back only after both are gone.
        SetDisplay(display.Display);
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Title = "Brimvale input",
                TargetFps = 20,
                FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
            });
            var fieldNode = host.Root.AddChild("Name").Place(0.5f, 0, 900, 160, 0, 300);
            fieldNode.AddComponent(new Image { Color = new Color(0.9f, 0.9f, 0.9f) });
            var field = fieldNode.AddComponent<InputField>();
            var clicks = 0;
            var tap = host.Root.AddChild("Tap").Place(0.5f, 0, 600, 400, 0, 900);
            tap.AddComponent(new Image { Color = new Color(0.2f, 0.6f, 1f) });
            tap.AddComponent<Button>().OnClick += () => clicks++;
            for (var i = 0; i < 5; i++)
                host.Frame();

            using var x = new XTestInput(display.Display);
            var window = Raylib_cs.Raylib.GetWindowPosition();
            Vector2 ScreenPoint(Node node)
            {
                // The canvas is scaled to fit and centred: 1000 by 2000 on a 600 by 1000 screen
                // gives zoom 0.5 and an offset of 50 across and 0 down.
                var zoom = MathF.Min(host.ScreenSize.X / host.CanvasSize.X, host.ScreenSize.Y / host.CanvasSize.Y);
                var offset = (host.ScreenSize - host.CanvasSize * zoom) / 2;
                return window + offset + node.WorldRect.Center * zoom;
            }

            body(host, x, field, () => clicks, ScreenPoint);
        }
        finally
        {
            SetDisplay(oldDisplay);
        }
    }
}
