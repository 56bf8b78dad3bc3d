/*
 * Puts up the one-button message and the loading screen, and tracks both as ScreenScript
 * components in one list. Each opened screen goes through Register, which tags it with its type,
 * lists it and toggles it on; closing only toggles it off, so an entry can outlive its closing
 * until IsScreenActive drops the dead ones. Start checks the network once and shows the
 * no-internet message when the check fails.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// Stand-in for the menu screen manager until the menu is built: the one-button message (used for the
/// no-internet message, whose OK quits) and the loading screen, both on their own screen base.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    private readonly List<ScreenScript> _screens = new();

    public static MainMenuController? instance { get; private set; }

    /// <summary>Where screens are placed; the scene root unless set.</summary>
    public Node? screenLayer;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this controller, so one that took over in Awake
        // in the meantime is not lost.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        if (!NetworkStatus.IsInternetAvailable())
        {
            ShowNoInternetMessage();
        }
    }

    public void ShowNoInternetMessage() =>
        ShowMessage(GameText.gameTextData.messageText.NoInternetMessage, () => Host.Current?.Quit(), "OK");

    /// <summary>The one-button message; "OK" becomes the language's own caption.</summary>
    public void ShowMessage(string messageToShow, Action? callBackMethod, string okButtonText)
    {
        // Runs before the new screen is registered; afterwards, it would match by type and hide
        // the new message too.
        DestroyScreen(MainMenuScreens.Message);
        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var texts = GameText.gameTextData.messageText;
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(Layer, "Message", StandInTexts.MessageHeading(language), palette, 900, 620);
        var text = UiStyle.Label(popUp.Body, "Text", "", UiStyle.BodySize, palette.Text);
        text.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(4));
        Utility.UpdateRTLText(text, messageToShow, language);
        var caption = okButtonText == "OK" ? texts.Ok : okButtonText;
        var ok = UiStyle.Button(popUp.Body, "OkButton", caption, palette);
        ok.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        var screen = Register(popUp.Root, MainMenuScreens.Message);
        ok.OnClick += () =>
        {
            // The callback runs while the message is still up. The handler then closes its own
            // captured screen, so another message opened by the callback stays.
            callBackMethod?.Invoke();
            screen.ToggleScreen(false);
        };
    }

    /// <summary>Opens a screen the stand-in knows (the loading screen); others are left to the menu.</summary>
    public void ShowScreen(MainMenuScreens screenName, bool isLockScreen = false)
    {
        // A loading screen that is hiding but still alive counts as active here, so the request is
        // ignored until it is gone.
        if (screenName != MainMenuScreens.LoadingScreen || IsScreenActive(screenName))
        {
            return;
        }

        var root = Layer.AddChild("LoadingScreen").Stretch();
        UiStyle.DimmedBackdrop(root);
        var spinner = root.AddChild("Spinner").Place(0.5f, 0.5f, 140, 140);
        spinner.AddComponent(new Image { Color = Color.White.WithAlpha(0.9f), FillAmount = 0.75f, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, RadialHole = 0.7f, RaycastTarget = false });
        spinner.AddComponent(new Spin());
        spinner.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        Register(root, screenName);
    }

    public void DestroyScreen(MainMenuScreens screenName)
    {
        // Walks a copy, so the list may change while a screen is being toggled. Screens already
        // hiding are left to finish.
        foreach (var screen in _screens.ToArray())
        {
            if (screen.IsAlive && Equals(screen.GetScreenType(), screenName) && !screen.IsHiding())
            {
                screen.ToggleScreen(false);
            }
        }
    }

    public bool IsScreenActive(MainMenuScreens screenName)
    {
        // The list is pruned only here, which is why DestroyScreen tests IsAlive itself.
        _screens.RemoveAll(s => !s.IsAlive);
        return _screens.Any(s => Equals(s.GetScreenType(), screenName));
    }

    /// <summary>
    /// Falls back to this controller's own node when no layer is set or the set one has died.
    /// </summary>
    private Node Layer => screenLayer is { IsAlive: true } layer ? layer : Node;

    private ScreenScript Register(Node root, MainMenuScreens type)
    {
        var screen = root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.MainMenu, mainMenuScreen = type });
        _screens.Add(screen);
        screen.ToggleScreen(true);
        return screen;
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Turns 300 degrees a second, a full turn in 1.2 seconds. The remainder keeps the angle
        /// below 360: 350 plus a 0.1 second step gives 380, stored as 20.
        /// </summary>
        protected override void Update() => Node.Rotation = (Node.Rotation + 300 * Time.DeltaTime) % 360;
    }
}
