using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Menu;

/// <summary>The menu scene: the themed background, the seven screen layers and the screen manager.</summary>
public static class MenuScene
{
    public static Node Build()
    {
        var root = new Node("MainMenu").Stretch();
        UiStyle.Background(root, UiStyle.Current, "MainBg");
        var holder = root.AddChild("Screens").Stretch();
        var layers = new Node[7];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = holder.AddChild("Layer" + i).Stretch();
        }

        LuckyScene.Register();
        root.AddComponent(new MainMenuController { screenLayers = layers });
        return root;
    }
}
