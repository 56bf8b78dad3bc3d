using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Menu;

/// <summary>The menu scene: the themed background, the seven screen layers and the screen manager.</summary>
public static class MenuScene
{
    public static Node Build()
    {
        var root = new Node("MainMenu").Stretch();
        var background = UiStyle.ThemedBackground(root, "MainBg");
        var holder = root.AddChild("Screens").Stretch();
        var layers = new Node[7];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = holder.AddChild("Layer" + i).Stretch();
        }

        // The claim pop-up sits over every screen of the menu.
        Store.ClaimAmountScript.Build(root, GlobalGameManager.instance?.languageType ?? LanguageType.English);
        AttachServices();
        // The menu socket lives with the menu scene; the hub opens it once the player is in.
        root.AddChild("MainMenuSocketController").AddComponent(new Net.MainMenuSocketController());
        // The chat panel lives with the scene, drawn over the hub's own screens and under every pop-up.
        var chat = holder.AddChild("GlobalChatManager").Stretch();
        chat.SetSiblingIndex(2);
        chat.AddComponent(new Messaging.GlobalChatManager());
        root.AddComponent(new MainMenuController { screenLayers = layers, mainBg = background.backgroundImage, menuBackgroud = background });
        return root;
    }

    /// <summary>The analytics gate and the link manager live beside the app and survive every scene.</summary>
    private static void AttachServices()
    {
        if (Host.Current is not { } host || FireBaseAnalyticsIntegration.SharedInstance != null)
        {
            return;
        }

        var services = host.Root.AddChild("FireBaseAnalyticsIntegration");
        services.AddComponent(new FireBaseAnalyticsIntegration());
        services.AddComponent(new DeepLinkManager());
    }
}
