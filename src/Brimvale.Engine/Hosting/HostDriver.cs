using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;

namespace Brimvale.Engine.Hosting;

/// <summary>Drives a headless host as a player would: find by path, click, long-press, drag, type, go back.</summary>
public sealed class HostDriver(HeadlessHost host)
{
    /// <summary>Finds a node by its path under the app node, e.g. "MainMenu/Footer/Play".</summary>
    public Node Find(string path)
    {
        var node = host.Root.Find(path);
        if (node != null)
        {
            return node;
        }

        // Say how far the path got, which is what a failing test needs to know.
        var reached = host.Root;
        var walked = new List<string>();
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = reached.Find(part);
            if (next == null)
            {
                break;
            }

            walked.Add(part);
            reached = next;
        }

        var children = string.Join(", ", reached.Children.Select(c => c.Name));
        throw new InvalidOperationException(
            $"No node '{path}'. Reached '{string.Join("/", walked)}', whose children are: {children}");
    }

    public Node? TryFind(string path) => host.Root.Find(path);

    public void Click(string path) => Click(Find(path));

    /// <summary>Presses and releases at the node's centre, one frame each.</summary>
    public void Click(Node node)
    {
        PointerTo(CenterOf(node));
        host.Input.PointerDown = true;
        host.Frame();
        host.Input.PointerDown = false;
        host.Frame();
    }

    /// <summary>Presses and releases at the node's centre within one frame, as a quick tap between two frames.</summary>
    public void Tap(Node node)
    {
        var at = CenterOf(node);
        host.Input.AddPointerEdge(true, at);
        host.Input.AddPointerEdge(false, at);
        host.Frame();
    }

    public void ClickAt(Vector2 point)
    {
        PointerTo(point);
        host.Input.PointerDown = true;
        host.Frame();
        host.Input.PointerDown = false;
        host.Frame();
    }

    public void LongPress(string path, double seconds = 0.6) => LongPress(Find(path), seconds);

    public void LongPress(Node node, double seconds = 0.6)
    {
        Press(node);
        host.Step(seconds);
        Release();
    }

    public void Press(Node node)
    {
        PointerTo(CenterOf(node));
        host.Input.PointerDown = true;
        host.Frame();
    }

    public void Release()
    {
        host.Input.PointerDown = false;
        host.Frame();
    }

    /// <summary>Presses on the node, moves by delta over the given frames, and releases.</summary>
    public void Drag(Node node, Vector2 delta, int frames = 10)
    {
        var start = CenterOf(node);
        Press(node);
        for (var i = 1; i <= frames; i++)
        {
            PointerTo(start + delta * (i / (float)frames));
            host.Frame();
        }

        Release();
    }

    public void Scroll(Node node, float wheel)
    {
        PointerTo(CenterOf(node));
        host.Input.Wheel = wheel;
        host.Frame();
    }

    /// <summary>Types into whatever has the focus, in one frame.</summary>
    public void Type(string text)
    {
        host.Input.Type(text);
        host.Frame();
    }

    public void TypeInto(string path, string text)
    {
        Click(path);
        Type(text);
    }

    public void PressKey(Key key)
    {
        host.Input.PressKey(key);
        host.Frame();
    }

    public void PressBack() => PressKey(Key.Escape);

    private void PointerTo(Vector2 point)
    {
        host.Input.PointerPosition = point;
    }

    private static Vector2 CenterOf(Node node)
    {
        if (!node.IsAlive)
        {
            throw new InvalidOperationException($"'{node.Name}' is destroyed.");
        }

        return node.WorldRect.Center;
    }
}
