namespace Brimvale.Core;

/// <summary>The scene table: each value is the index of one scene template.</summary>
public enum GameScenes
{
    MainMenu = 0,
    InGame = 1,
    Lucky = 2,
    InGameLocal = 3,
    Splash = 4,
}
