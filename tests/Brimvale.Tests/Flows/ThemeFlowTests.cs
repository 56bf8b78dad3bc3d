/*
 * Follows one theme choice through the running game. Screens already open when the theme is picked
 * must change at once, while the store and the match, opened later, must come up in the new theme.
 * The order matters: the menu and hub are checked before the pick and after it, and the last step
 * returns from the match to see that the menu still has the chosen picture.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Tests.Flows;

/// <summary>
/// The theme from the game's start: the menu's, the hub's, the store's and the match's backgrounds carry their theme
/// components, and a theme picked in Settings reaches them all through the app's theme event.
/// </summary>
public sealed class ThemeFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private GameWalk _walk = null!;

    public async Task InitializeAsync() => _walk = await GameWalk.StartAsync();

    public async Task DisposeAsync() => await _walk.DisposeAsync();

    /// <summary>
    /// The tests compare textures by reference, so this relies on the same texture objects coming
    /// back on every call.
    /// </summary>
    private static Texture Picture(int index) => UiStyle.ThemeBackgrounds()[index];

    [Fact]
    public void A_theme_picked_in_Settings_reaches_the_menu_hub_store_and_match_backgrounds()
    {
        var game = _walk.Game;
        var menu = MainMenuController.instance!;
        Assert.True(menu.menuBackgroud is { IsAlive: true });
        Assert.Same(menu.menuBackgroud!.backgroundImage, menu.mainBg);
        // A fresh game starts on the first background, so the later change to index 2 is a real
        // one.
        Assert.Same(Picture(0), menu.mainBg!.Texture);
        var hubBackground = MenuHandller.instance!.Node.Find("Bg")!;
        Assert.NotNull(hubBackground.GetComponent<ChangeBackgroundScript>());

        game.Click(MenuHandller.instance.Node.Find("ChestStrip/settings"));
        // Waits until the live manager is also the one on the screen being shown, so the clicks
        // below reach the right node.
        game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && game.Screen(MainMenuScreens.Settings) == s.Node, 30);
        game.Host.Step(0.2);
        var settings = SettingsManager.Instance!;
        game.Click(settings.Node.FindDeep("selectTheme"));
        game.Host.Step(0.2);
        game.Click(settings.Node.FindDeep("theme2"));

        // The saved number is also the index of the picture: 2 is stored and Picture(2) is shown.
        Assert.Equal(2, Prefs.GetInt("BGInt", 0));
        Assert.Same(Picture(2), menu.mainBg.Texture);
        Assert.Same(Picture(2), hubBackground.GetComponent<Image>()!.Texture);
        Assert.Contains(settings.Node.GetComponentsInChildren<Image>(), i => i.Color == UiStyle.Green.Accent);
        // The old accent must be gone from the open settings screen too, not just joined by the
        // new one.
        Assert.DoesNotContain(settings.Node.GetComponentsInChildren<Image>(), i => i.Color == UiStyle.Blue.Accent);
        game.Menu.DestroyScreen(MainMenuScreens.Message);
        game.Menu.DestroyScreen(MainMenuScreens.Settings);
        // Waits for the screen to be gone before the store is opened.
        game.PumpUntil(() => game.Screen(MainMenuScreens.Settings) == null, 30);
        game.Host.Step(0.3);

        // A screen opened after the change is drawn in the new theme by its own components.
        game.Menu.ShowScreen(MainMenuScreens.StoreScreen);
        game.PumpUntil(() => StorePanelHandler.Instance is { IsAlive: true } s && game.Screen(MainMenuScreens.StoreScreen) == s.Node, 30);
        game.Host.Step(0.3);
        var store = StorePanelHandler.Instance!;
        Assert.Same(Picture(2), store.storeBackground!.backgroundImage!.Texture);
        Assert.All(store.storeTheme!.colorImage, arrow => Assert.Equal(UiStyle.Green.Accent, arrow.Color));
        game.Menu.DestroyScreen(MainMenuScreens.StoreScreen);
        game.PumpUntil(() => game.Screen(MainMenuScreens.StoreScreen) == null, 30);

        var match = _walk.OfflineBot();
        // Single also fails when the match has no such component or more than one.
        var background = match.Node.GetComponentsInChildren<ChangeBackgroundScript>().Single();
        Assert.Same(Picture(2), background.ingameBackground!.Texture);
        _walk.BackToHub("hub after the green match");
        // The controller is read afresh here, because leaving the match goes back through the menu
        // scene and the earlier variable may hold the previous one.
        Assert.Same(Picture(2), MainMenuController.instance!.mainBg!.Texture);
    }
}
