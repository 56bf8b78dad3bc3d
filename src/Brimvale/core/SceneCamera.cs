namespace Brimvale.Core;

/// <summary>
/// The shared main camera of the scenes. The engine draws the canvas directly, so the camera is only the switch
/// the Lucky 7 scene turns off and the board size the match scenes read.
/// </summary>
public sealed class SceneCamera
{
    public bool isActive = true;

    public float orthographicSize = 5f;
}
