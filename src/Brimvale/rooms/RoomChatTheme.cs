/*
 * Lists the room themes with a tick on the chosen one and applies a tapped theme. Start draws from
 * the catalogue kept in GlobalGameManager, or requests it when that is empty;
 * OnServerResponseFound then stores the reply there and draws. DrawRows sets the ticks and the tap
 * handlers. OnSelectTheme moves the tick, changes the joined screen's background and sends the
 * choice, without waiting for an answer.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>The theme picker of the owner's room: a tap shows the picture at once and asks the back end to change it.</summary>
public sealed class RoomChatTheme : Behaviour
{
    public Node themeContainer = null!;
    /// <summary>
    /// The tick now showing, kept so that a tap can hide it without searching the rows; null while
    /// no row has been marked.
    /// </summary>
    public Node? previousSelectedCheck;
    /// <summary>
    /// Id of the chosen theme as text. Empty means not known, and the rows then go by the
    /// catalogue's own isSelected.
    /// </summary>
    public string selectedThemeId = "";
    public LanguageType language;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var screen = MainMenuScreens.ChatRoomTheme;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), ScreenTitles.Of(screen, language), palette, 1000, 1500);
        popUp.Root.SetParent(null);
        var picker = new RoomChatTheme { language = language };
        var list = Widgets.VerticalList(popUp.Body, "Themes", UiStyle.Space(2));
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        picker.themeContainer = list.Content;
        var close = UiStyle.Button(popUp.Body, "Close", RoomTexts.Get("Close"), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += picker.OnClose;
        MenuScreenTemplates.Wrap(popUp.Root, screen);
        popUp.Root.AddComponent(new BackToClose { screen = screen });
        popUp.Root.AddComponent(picker);
        return popUp.Root;
    }

    protected override void Start()
    {
        // Matches only when there is a manager whose catalogue has at least one theme.
        if (GlobalGameManager.instance?.allChatRoomTheme.data is { Count: > 0 })
        {
            // Takes the theme from the player's room details, before drawing, because DrawRows
            // compares each row with it.
            selectedThemeId = RoomIds.Text(ChatRoomSocketHandler.instance?.GetPlayerRoomDetails().chatRoomThemeId ?? 0);
            previousSelectedCheck?.SetActive(false);
            DrawRows();
            return;
        }

        // Resets the selection before the request, so the rows drawn from the reply are ticked by
        // isSelected.
        previousSelectedCheck = null;
        selectedThemeId = "";
        WebServices.instance?.SendRequest(RequestType.GetChatRoomTheme, Json.Serialize(new { sessionId = WebServices.instance.sessionId }), true, true,
            OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType type, string text, bool showError, string error)
    {
        if (type != RequestType.GetChatRoomTheme)
        {
            Log.Info("unhandled server response found = " + type);
            return;
        }

        // An empty reply counts as a failure too. The error text is shown if there is one, else
        // the general "not found" text.
        if (showError && (error.Length > 0 || text.Length == 0))
        {
            MainMenuController.instance?.ShowMessage(error.Length > 0 ? error : GameText.gameTextData.errorText.responseNotFound, null,
                GameText.gameTextData.messageText.Ok);
            return;
        }

        if (Json.TryDeserialize<AllChatRoomTheme>(text, Json.CaseInsensitiveOptions, out var themes) && themes.status && GlobalGameManager.instance is { } app)
        {
            // Has to be stored before drawing, since DrawRows reads the catalogue from the
            // manager. It also spares the next opening a request.
            app.allChatRoomTheme = themes;
            DrawRows();
        }
    }

    private void DrawRows()
    {
        var palette = UiStyle.Current;
        ChatRoomUiManager.Empty(themeContainer);
        foreach (var theme in GlobalGameManager.instance?.allChatRoomTheme.data ?? [])
        {
            var id = theme.chatRoomThemeId.ToString(CultureInfo.InvariantCulture);
            var row = themeContainer.AddChild(id);
            row.SizeDelta = new Vector2(900, 260);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.4f), OutlineThickness = 3 });
            var mask = row.AddChild("Mask").Place(0f, 0.5f, 140, 230, 20, 0);
            mask.AddComponent(new Mask());
            mask.AddComponent(new Image { Color = palette.BackgroundBottom, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            var bg = mask.AddChild("bg").Stretch().AddComponent(new Image { Color = Color.White, RaycastTarget = false });
            // Titles are stored as Base64. Any language other than English gets the Arabic title.
            UiStyle.Label(row, "Title", Utility.FromBase64String(language == LanguageType.English ? theme.title : theme.titleArabic), UiStyle.BodySize,
                palette.Text).Node.Place(0.5f, 0.5f, 500, 80, 30, 0);
            var check = row.AddChild("Check").Place(1f, 0.5f, 80, 80, -30, 0);
            GameIcons.Add(check, GameIcon.Tick, 72, palette.Accent);
            // With selectedThemeId "7" the row with id 7 is ticked whatever isSelected says; with
            // "" the row whose isSelected is 1 is ticked.
            var marked = selectedThemeId.Length == 0 ? theme.isSelected == 1 : id == selectedThemeId;
            if (selectedThemeId.Length > 0)
            {
                Log.Info("selectedThemeId " + selectedThemeId + " " + id);
            }

            check.SetActive(marked);
            if (marked)
            {
                previousSelectedCheck = check;
            }

            // A sprite already held by the theme is used at once; only without one is the address
            // downloaded.
            if (theme.themeSprite != null)
            {
                bg.Texture = theme.themeSprite;
            }
            else if (theme.imgUrl.Length > 0)
            {
                RecordLookups.RequestPicture(theme.imgUrl, picture =>
                {
                    if (bg.IsAlive)
                    {
                        bg.Texture = picture;
                    }
                });
            }

            // The texture is read at the tap, so a picture that arrived after drawing is passed
            // on. Before it arrives, null is passed.
            row.AddComponent(new Button()).OnClick += () => OnSelectTheme(id, check, bg.Texture);
        }
    }

    /// <summary>
    /// Moves the tick, then the background, then tells the server. The old tick must be hidden
    /// before the new one is shown: on a second tap of the same row both are one node, and the
    /// reverse order would leave it unticked.
    /// </summary>
    public void OnSelectTheme(string id, Node checkMark, Texture? picture)
    {
        previousSelectedCheck?.SetActive(false);
        checkMark.SetActive(true);
        previousSelectedCheck = checkMark;
        // The background changes only while a joined screen is alive; the choice is stored and
        // sent either way.
        if (JoinedChatScreen.instance is { IsAlive: true } joined)
        {
            joined.UpdateBg(picture);
        }

        selectedThemeId = id;
        // A null instance skips the call together with its arguments, so reading the room details
        // inside is not reached.
        ChatRoomSocketHandler.instance?.ChangeThemeInChatRoom(new
        {
            chatRoomId = ChatRoomSocketHandler.instance.GetPlayerRoomDetails().chatRoomId,
            chatRoomThemeId = id,
        });
    }

    public void OnClose() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.ChatRoomTheme);
}
