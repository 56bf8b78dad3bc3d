using Brimvale.Engine.Core;

namespace Brimvale.Platform;

/// <summary>The menu scene's template name; the scene itself is built by the menu.</summary>
public static class MainMenuScene
{
    public const string TemplateName = "MainMenu";

    public static Node Build() => Menu.MenuScene.Build();
}
