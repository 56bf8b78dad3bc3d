/*
 * Runs the pop-up in which a player writes the note that goes with a friend request. Build makes
 * the nodes and attaches the component, Awake publishes it as instance and asks the web service
 * for suggestions, and the reply fills the list with buttons. A tapped suggestion is copied into
 * the field, where it can still be edited. OnSubmit hands the text to an open requester, which
 * sends the actual request.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Social;

/// <summary>
/// The friend-request note: a short note typed or picked from the back end's suggestions, handed to whichever
/// requester is open (the other player's profile, the joined chat room, or the social hub).
/// </summary>
public sealed class AddNoteScript : Behaviour
{
    public static AddNoteScript? instance { get; private set; }

    public LanguageType language;
    public InputField noteField = null!;
    public Node noteContainer = null!;
    public AllNote allNote = new();

    protected override void Awake()
    {
        instance = this;
        // The answer comes later through OnServerResponseFound, possibly after the pop-up has been
        // closed.
        WebServices.instance?.SendRequest(RequestType.GetNote, "{}", true, true, OnServerResponseFound);
    }

    protected override void OnDestroy()
    {
        // A newer pop-up may have taken the place already, and its entry must not be cleared by
        // the old one.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Replaces what was typed and sends nothing; a null text empties the field.
    /// </summary>
    public void OnClickMsg(string? text) => noteField.Text = text ?? "";

    public void OnSubmit()
    {
        if (noteField.Text.Length == 0)
        {
            // The default note goes through the field, so the player sees the text that is handed
            // on.
            noteField.Text = SocialFriendScript.DefaultNote();
        }

        var note = noteField.Text;
        // The first requester that is open takes the note.
        if (Profile.OtherPlayerProfilePanelHandler.Insatnce is { IsAlive: true } profile)
        {
            profile.SendFriendRequest(note);
        }
        else if (Rooms.JoinedChatScreen.instance is { IsAlive: true } room)
        {
            room.SendFriendRequest(note);
        }
        else if (SocialPanelHandler.instance is { IsAlive: true } hub)
        {
            hub.SendRequestForAddFriend(note);
        }
    }

    public void OClickBack() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.AddNoteScreen);

    public void OnServerResponseFound(RequestType type, string text, bool showError, string error)
    {
        // The IsAlive test guards against a reply that arrives after the pop-up is destroyed, when
        // noteContainer can no longer be filled.
        if (error.Length > 0 || text.Length == 0 || type != RequestType.GetNote || !IsAlive)
        {
            return;
        }

        // A reply that cannot be read, or whose success is not 1, leaves the present list as it
        // is.
        if (!Json.TryDeserialize<AllNote>(text, out var notes) || notes.success != 1)
        {
            return;
        }

        allNote = notes;
        // Loops over a copy, because destroying a child can change the Children collection during
        // the loop.
        foreach (var child in noteContainer.Children.ToArray())
        {
            Node.Destroy(child);
        }

        // The language given to Build counts only when there is no game manager to ask.
        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? language == LanguageType.English;
        foreach (var entry in notes.data)
        {
            // Declared inside the loop, so each button's handler keeps its own decoded text.
            var shown = Utility.FromBase64String(english ? entry.message : entry.arabicMessage);
            var palette = UiStyle.Current;
            var item = noteContainer.AddChild("Note");
            item.SizeDelta = new System.Numerics.Vector2(780, 96);
            item.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 3 });
            item.AddComponent(new Button()).OnClick += () => OnClickMsg(shown);
            var label = UiStyle.Label(item.AddChild("Message").Stretch(16, 0, 16, 0), "Text", shown, UiStyle.SmallSize, palette.Accent,
                english ? HorizontalAlign.Left : HorizontalAlign.Right);
            label.Node.Stretch();
        }
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(new Node("Holder"), "AddNoteScreen", ScreenTitles.Of(MainMenuScreens.AddNoteScreen, language), palette, 900, 1200);
        // The pop-up was built under a temporary holder; detaching it leaves a root without a
        // parent for the caller to place.
        popUp.Root.SetParent(null);
        var screen = new AddNoteScript { language = language };
        screen.noteField = Widgets.InputField(popUp.Body, "noteField", SocialTexts.Get("Note", language), palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        screen.noteField.Node.Place(0.5f, 0f, 780, 110, 0, 0);
        screen.noteField.CharacterLimit = 100;
        UiStyle.Label(popUp.Body, "Suggestions", SocialTexts.Get("Suggestions", language), UiStyle.SmallSize, palette.MutedText).Node.Place(0.5f, 0f, 780, 60, 0, 124);
        var list = Widgets.VerticalList(popUp.Body, "noteScroll", UiStyle.Space(2));
        list.Node.Stretch(0, 190, 0, 150);
        screen.noteContainer = list.Content;
        var send = UiStyle.Button(popUp.Body, "Send", SocialTexts.Get("Send", language), palette);
        // The buttons swap sides for Arabic: Send goes to the left edge and Back to the right.
        send.Node.Place(language == LanguageType.Arabic ? 0f : 1f, 1f, 360, UiStyle.ButtonHeight);
        send.OnClick += screen.OnSubmit;
        var back = UiStyle.Button(popUp.Body, "Back", SocialTexts.Get("Back", language), palette, primary: false);
        back.Node.Place(language == LanguageType.Arabic ? 1f : 0f, 1f, 360, UiStyle.ButtonHeight);
        back.OnClick += screen.OClickBack;
        MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.AddNoteScreen);
        popUp.Root.AddComponent(new BackToClose { screen = MainMenuScreens.AddNoteScreen });
        // Attached last, so that noteField and noteContainer are set before Awake can ask for the
        // suggestions that fill them.
        popUp.Root.AddComponent(screen);
        return popUp.Root;
    }
}
