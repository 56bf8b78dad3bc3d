using System.Numerics;

namespace Brimvale.Engine.Input;

/// <summary>A key that went down, or text that was typed, in the order the player did them.</summary>
public readonly record struct KeyStroke(Key Key, string? Text);

/// <summary>A pointer button going down or up, where it happened.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);

/// <summary>
/// The raw input of one frame, filled by the host (window or test driver) in canvas units. Presses, releases,
/// keys and text are queued as they happened, so a tap or a key shorter than a frame still arrives, in order.
/// </summary>
public sealed class InputState
{
    private readonly List<KeyStroke> _strokes = new();
    private readonly List<PointerEdge> _edges = new();

    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the button is held now; a change not queued as an edge counts as one at the current position.</summary>
    public bool PointerDown { get; set; }

    public float Wheel { get; set; }

    /// <summary>This frame's keys and text, in order.</summary>
    public IReadOnlyList<KeyStroke> Strokes => _strokes;

    /// <summary>This frame's presses and releases, in order.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => _edges;

    public string TypedText => string.Concat(_strokes.Where(s => s.Text != null).Select(s => s.Text));

    public void PressKey(Key key) => _strokes.Add(new KeyStroke(key, null));

    public void Type(string text)
    {
        if (text.Length > 0)
        {
            _strokes.Add(new KeyStroke(Key.None, text));
        }
    }

    /// <summary>Queues a press or release and leaves the pointer there.</summary>
    public void AddPointerEdge(bool down, Vector2 position)
    {
        _edges.Add(new PointerEdge(down, position));
        PointerDown = down;
        PointerPosition = position;
    }

    public bool WasPressed(Key key)
    {
        foreach (var stroke in _strokes)
        {
            if (stroke.Key == key && stroke.Text == null)
            {
                return true;
            }
        }

        return false;
    }

    internal void ClearFrame()
    {
        Wheel = 0;
        _strokes.Clear();
        _edges.Clear();
    }
}

/// <summary>What scripts poll each frame, as on the game's platform.</summary>
public static class GameInput
{
    internal static InputState Current { get; set; } = new();

    internal static bool PressedThisFrame { get; set; }

    internal static bool ReleasedThisFrame { get; set; }

    internal static Vector2 LastPressPosition { get; set; }

    public static Vector2 PointerPosition => Current.PointerPosition;

    /// <summary>Where the last press of this frame went down (a quick tap may already be released).</summary>
    public static Vector2 PressPosition => LastPressPosition;

    public static bool PointerHeld => Current.PointerDown;

    public static bool PointerPressed => PressedThisFrame;

    public static bool PointerReleased => ReleasedThisFrame;

    public static bool GetKeyDown(Key key) => Current.WasPressed(key);

    /// <summary>The device's back key (Escape on a desktop) went down this frame.</summary>
    public static bool BackPressed => Current.WasPressed(Key.Escape);
}
