using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>The menu screens of the rewards, put in their places of the menu's template table, and their shared look.</summary>
public static class RewardScreens
{
    public static void Register(Func<Node>[] templates, LanguageType language)
    {
        templates[(int)MainMenuScreens.Missions] = () => MissionsHandler.Build(language);
        templates[(int)MainMenuScreens.RewardTower] = () => RewardTowerManager.Build(language);
        templates[(int)MainMenuScreens.SpinWheel] = () => SpinWheelScreen.Build(language);
        templates[(int)MainMenuScreens.BonusPupUp] = () => BonusScript.Build(language);
    }

    /// <summary>A full-screen window with the screen's title and a back button; content goes into its "Body".</summary>
    public static Node Frame(MainMenuScreens screen, LanguageType language, out Node window, out Node body, out Button back)
    {
        var palette = UiStyle.Current;
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.DimmedBackdrop(root);
        window = UiStyle.Panel(root, "Window", palette).Node;
        window.Stretch(UiStyle.Space(3), UiStyle.Space(12), UiStyle.Space(3), UiStyle.Space(12));
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var title = UiStyle.Label(window, "Heading", "", UiStyle.TitleSize, palette.Text);
        Utility.UpdateRTLText(title, ScreenTitles.Of(screen, language), language);
        title.Node.Place(0.5f, 0f, 700, 110, 0, UiStyle.Space(3));
        back = UiStyle.IconButton(window, "Back", GameIcon.Close, palette);
        back.Node.Place(language == LanguageType.Arabic ? 0f : 1f, 0f, 100, 100, language == LanguageType.Arabic ? UiStyle.Space(3) : -UiStyle.Space(3), UiStyle.Space(3));
        body = window.AddChild("Body").Stretch(UiStyle.Space(3), 140, UiStyle.Space(3), UiStyle.Space(3));
        MenuScreenTemplates.Wrap(root, screen);
        return root;
    }

    /// <summary>A screen's info pop-up: a heading, a text and a close button; hidden until asked for.</summary>
    public static Node InfoPanel(Node root, string heading, string text, LanguageType language, Action close)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(root, "InfoPanel", heading, palette, 900, 760);
        var body = UiStyle.Label(popUp.Body, "Body", "", UiStyle.BodySize, palette.Text);
        Utility.UpdateRTLText(body, text, language);
        body.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var button = UiStyle.Button(popUp.Body, "Close", RewardTexts.Get("Close", language), palette);
        button.EventName = "";
        button.Node.Place(0.5f, 1f, 400, UiStyle.ButtonHeight);
        button.Node.Pivot = new Vector2(0.5f, 1f);
        button.OnClick += close;
        popUp.Root.SetActive(false);
        return popUp.Root;
    }

    /// <summary>Shows or hides a screen's info pop-up, with the click.</summary>
    public static void ShowInfo(Node panel, bool show)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        panel.SetActive(show);
    }

    /// <summary>A rounded bar with a filled part and a text over it.</summary>
    public static (Image Fill, Label Text) Bar(Node parent, string name, Color color, bool rtl)
    {
        var track = parent.AddChild(name);
        track.AddComponent(new Image { Color = Color.Black.WithAlpha(0.25f), CornerRadius = 20, RaycastTarget = false });
        var fill = track.AddChild("Fill").Stretch().AddComponent(new Image
        {
            Color = color,
            CornerRadius = 20,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillOrigin = rtl ? FillOrigin.Right : FillOrigin.Left,
            FillAmount = 0,
            RaycastTarget = false,
        });
        var text = UiStyle.Label(track, "Text", "", UiStyle.SmallSize, UiStyle.Current.Text);
        text.Node.Stretch();
        return (fill, text);
    }

    /// <summary>A coin, a diamond or a camera drawn as the chip of an amount.</summary>
    public static Node Coin(Node parent, string name, Color color, bool diamond)
    {
        var coin = parent.AddChild(name);
        coin.AddComponent(new Image { Color = color, CornerRadius = diamond ? 8 : 1000, OutlineColor = color.WithAlpha(0.6f), OutlineThickness = 4, RaycastTarget = false });
        if (diamond)
            coin.Rotation = 45;
        return coin;
    }

    /// <summary>A catalogue item's picture by kind word; none until the catalogue has it.</summary>
    public static Texture? FragmentIcon(string kind, int id) => Store.AllStoreImages.instance is not { IsAlive: true } images ? null : kind switch
    {
        "dice" => images.GetDiceItemIconById(id),
        "token" => images.GetTokenItemIconById(id),
        "bubble" => images.GetBubbleItemIconById(id),
        _ => images.GetBoardItemIconById(id),
    };

    /// <summary>A chest's fragments in the order shown: all dice, all tokens, all bubbles, all boards; the first four.</summary>
    public static List<(Texture? Icon, int Count)> ChestFragments(System.Text.Json.Nodes.JsonObject? chest)
    {
        var shown = new List<(Texture?, int)>();
        foreach (var kind in new[] { "dice", "token", "bubble", "theme" })
        {
            foreach (var item in (chest?[kind] as System.Text.Json.Nodes.JsonArray)?.OfType<System.Text.Json.Nodes.JsonObject>() ?? [])
                shown.Add((FragmentIcon(kind, JsonRead.Int(item, kind + "Id", 0)), JsonRead.Int(item, "fragment", 0)));
        }

        return shown.Take(Store.ClaimAmountScript.FragmentSlots).ToList();
    }

    public static string Or(string? loaded, string fallback) => string.IsNullOrEmpty(loaded) ? fallback : loaded;

    /// <summary>A loaded text filled with values; one whose placeholders do not fit is shown as it is.</summary>
    public static string Fill(string? loaded, string fallback, params object[] values)
    {
        var text = Or(loaded, fallback);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    public static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    public static void Toast(string message) => CustomToastMessage.instance?.ShowNormalToastMessage(true, message);

    public static string SessionId() => WebServices.instance?.sessionId ?? "";

    public static int Diamonds() =>
        (int)(float.TryParse(GlobalGameManager.instance?.playerPersonalDetails.diamond, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0);

    /// <summary>The colour rule of these screens: green unless the player's background is one of the two blue ones.</summary>
    public static Color ByBackground(Color blue, Color green) =>
        (GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0) is 0 or 1 ? blue : green;

    public static Vector2 Size(float width, float height) => new(width, height);
}
