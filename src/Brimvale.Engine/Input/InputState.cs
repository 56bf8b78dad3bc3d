using System.Numerics;

namespace Brimvale.Engine.Input;

/// <summary>The raw input of one frame, filled by the host (window or test driver) in canvas units.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public float Wheel { get; set; }

    public System.Text.StringBuilder TypedText { get; } = new();

    public HashSet<Key> KeysPressed { get; } = new();

    internal void ClearFrame()
    {
        Wheel = 0;
        TypedText.Clear();
        KeysPressed.Clear();
    }
}

/// <summary>What scripts poll each frame, as on the game's platform.</summary>
public static class GameInput
{
    internal static InputState Current { get; set; } = new();

    internal static bool PressedThisFrame { get; set; }

    internal static bool ReleasedThisFrame { get; set; }

    public static Vector2 PointerPosition => Current.PointerPosition;

    public static bool PointerHeld => Current.PointerDown;

    public static bool PointerPressed => PressedThisFrame;

    public static bool PointerReleased => ReleasedThisFrame;

    public static bool GetKeyDown(Key key) => Current.KeysPressed.Contains(key);

    /// <summary>The device's back key (Escape on a desktop) went down this frame.</summary>
    public static bool BackPressed => Current.KeysPressed.Contains(Key.Escape);
}
