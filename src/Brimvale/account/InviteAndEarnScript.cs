/*
 * Builds the invitation pop-up and handles its two actions, sharing the referral code and closing.
 * Build assembles the nodes and attaches the component with its labels already set; Start later
 * fills those labels from the player record. Button clicks and the Back key both arrive at
 * OnClickOnButton, which acts only after TakeButtonLock has obtained the lock of the scene the
 * screen was opened in.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>The invite screen: the player's referral code, shared as the invitation text (to the clipboard here).</summary>
public sealed class InviteAndEarnScript : Behaviour, IButtonHandler
{
    public const string InfoText = "Invite a friends and get 150 rupees";

    public GameScenes currentScene;
    public PlayerPersonalDetails? playerPersonalDetails;
    public Label? referalCodeText;
    public Label? infoText;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "InviteFriends", rtl ? "ادعُ أصدقاءك" : "Invite friends", palette, 900, 900);
        // The "Holder" node only serves as a parent during construction. Detaching the root lets
        // the caller place the finished screen in its own tree.
        popUp.Root.SetParent(null);
        var info = UiStyle.Label(popUp.Body, "Info", "", UiStyle.BodySize, palette.MutedText);
        info.WordWrap = true;
        info.Node.Place(0.5f, 0f, 780, 140);
        info.Node.Pivot = new Vector2(0.5f, 0f);
        var codeBox = popUp.Body.AddChild("CodeBox").Place(0.5f, 0f, 600, 150, 0, 180);
        codeBox.Pivot = new Vector2(0.5f, 0f);
        codeBox.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.1f), CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 4 });
        var code = UiStyle.Label(codeBox, "Code", "", UiStyle.TitleSize, palette.Accent);
        code.Node.Stretch();
        var invite = UiStyle.Button(popUp.Body, "invite", rtl ? "مشاركة الرمز" : "Share the code", palette);
        // Both buttons hang from the bottom edge; the negative offset lifts this one by a button's
        // height plus spacing, so it sits above "back".
        invite.Node.Place(0.5f, 1f, 520, UiStyle.ButtonHeight, 0, -(UiStyle.ButtonHeight + UiStyle.Space(3)));
        invite.Node.Pivot = new Vector2(0.5f, 1f);
        var back = UiStyle.Button(popUp.Body, "back", rtl ? "رجوع" : "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        back.Node.Pivot = new Vector2(0.5f, 1f);
        MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.InviteFriends);
        // The labels are passed in here because Start writes to them and does no lookup of its
        // own.
        popUp.Root.AddComponent(new InviteAndEarnScript { referalCodeText = code, infoText = info });
        return popUp.Root;
    }

    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        // Remembered once, since it later decides which scene's button lock applies; without a
        // game manager the menu is assumed.
        currentScene = app?.currentScene ?? GameScenes.MainMenu;
        playerPersonalDetails = app?.playerPersonalDetails;
        Utility.UpdateRTLText(referalCodeText, playerPersonalDetails?.referralCode ?? "");
        Utility.UpdateRTLText(infoText, InfoText);
    }

    protected override void Update()
    {
        // Back is ignored while another screen lies in front, so one key press does not also close
        // this one beneath it.
        if (GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.InviteFriends))
        {
            OnClickOnButton("back");
        }
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button) => OnClickOnButton(eventName);

    public void OnClickOnButton(string eventName)
    {
        // Refuses the action while another holds the lock, which stops a quick second click from
        // sharing or closing twice.
        if (!TakeButtonLock())
        {
            return;
        }

        switch (eventName)
        {
            case "back":
                MainMenuController.instance?.DestroyScreen(MainMenuScreens.InviteFriends);
                break;
            case "invite":
                NativeFunctionalityIntegration.SharedInstance.ShareReferalCode(playerPersonalDetails?.referralCode ?? "");
                break;
            default:
                Log.Warn("Unahandled Ui Event found in Invite Friends Data . " + eventName);
                break;
        }
    }

    private bool TakeButtonLock()
    {
        if (currentScene == GameScenes.MainMenu)
        {
            // In the menu a single call both tests and takes the lock; with no live menu the click
            // is refused.
            return MainMenuController.instance is { IsAlive: true } menu && menu.TryTakeButtonLock();
        }

        // The match has a plain flag instead, so it is tested here and set just below.
        if (InGameUiManager.instance is not { IsAlive: true } match || match.isButtonLock)
        {
            return false;
        }

        match.ToggleButtonLock(true);
        return true;
    }
}
