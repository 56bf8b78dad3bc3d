using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The how-to-play screen: nine instruction pages stepped with Next and Previous.</summary>
public sealed class HotToPlayScript : Behaviour
{
    public const float PageStep = 0.125f;

    /// <summary>The strip's position, 0 (first page) to 1 (last page).</summary>
    public float screenBar;
    public Label pageText = null!;
    public LanguageType language;

    public static Node Build(LanguageType language)
    {
        var root = MenuScreenTemplates.Placeholder(MainMenuScreens.HowToPlay, language);
        var window = root.Find("Window")!;
        var palette = UiStyle.Current;
        var script = new HotToPlayScript { language = language };
        script.pageText = UiStyle.Label(window, "Page", "", UiStyle.BodySize, palette.Text);
        script.pageText.Node.Stretch(UiStyle.Space(6), 200, UiStyle.Space(6), 360);
        var previous = UiStyle.Button(window, "Pre", "<", palette, primary: false);
        previous.Node.Place(0f, 1f, 200, UiStyle.ButtonHeight, UiStyle.Space(6), -200);
        var next = UiStyle.Button(window, "Next", ">", palette);
        next.Node.Place(1f, 1f, 200, UiStyle.ButtonHeight, -UiStyle.Space(6), -200);
        previous.OnClick += () => script.OnClickOnButton("Pre");
        next.OnClick += () => script.OnClickOnButton("Next");
        root.AddComponent(script);
        return root;
    }

    public int Page => (int)MathF.Round(screenBar / PageStep);

    protected override void Start() => ShowPage();

    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        if (menu is not { IsAlive: true } || !menu.TryTakeButtonLock())
        {
            Log.Info("Button locked.");
            return;
        }

        switch (eventName)
        {
            case "back":
                menu.ShowScreen(MainMenuScreens.Settings);
                break;
            case "Next" when screenBar < 1:
                screenBar = MathF.Min(1, screenBar + PageStep);
                break;
            case "Pre" when screenBar > 0:
                screenBar = MathF.Max(0, screenBar - PageStep);
                break;
            case "Next" or "Pre":
                break;
            default:
                Log.Info($"How to play: no action for \"{eventName}\".");
                break;
        }

        ShowPage();
    }

    private void ShowPage()
    {
        var page = (Page + 1).ToString(CultureInfo.InvariantCulture);
        pageText.Text = (language == LanguageType.Arabic ? "الصفحة " : "Page ") + page + " / 9";
    }
}

/// <summary>The VIP pop-up: its only action goes back to the main menu.</summary>
public sealed class ludoVipHandler : Behaviour
{
    public void ClickHandle(string eventName)
    {
        if (eventName == "close")
        {
            MainMenuController.instance?.ShowScreen(MainMenuScreens.MainMenu);
        }
    }
}
