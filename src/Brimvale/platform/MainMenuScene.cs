using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Platform;

/// <summary>Stand-in for the menu scene: the themed background and the stand-in menu screen manager.</summary>
public static class MainMenuScene
{
    public const string TemplateName = "MainMenu";

    public static Node Build()
    {
        var root = new Node(TemplateName).Stretch();
        UiStyle.Background(root, UiStyle.Current, "MainBg");
        var layer = root.AddChild("Screens").Stretch();
        root.AddComponent(new MainMenuController { screenLayer = layer });
        return root;
    }
}
