using System.Collections;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;

namespace Brimvale.Store;

/// <summary>
/// The app-wide catalogue of the four cosmetic kinds as the back end offers them to the player: every item's price,
/// lock, ownership, fragments and picture, and the pictures by item id for every screen that shows a cosmetic.
/// Each loaded list also gets its default item when the player's selection names none of it.
/// </summary>
public sealed class AllStoreImages : Behaviour
{
    public static AllStoreImages? instance { get; private set; }

    public InstantateInfoData1 dice = new();
    public InstantateInfoData1 token = new();
    public InstantateInfoData1 bubble = new();
    public InstantateInfoData1 theme = new();
    public string diceUrl = "";
    public string tokenUrl = "";
    public string bubbleUrl = "";
    public string themeUrl = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void LoadStoreItems() => StartCoroutine(Load());

    /// <summary>
    /// The load after a login or sign-up: it waits for the next player record, which brings the saved selection, so
    /// the default rule never sees the empty selection of a returning player and replaces what they chose.
    /// </summary>
    public void LoadStoreItemsAfterPlayerRecord()
    {
        if (GlobalGameManager.instance is not { } app)
            return;
        void Once(PlayerPersonalDetails record)
        {
            app.OnPlayerDataFound_Event -= Once;
            if (IsAlive)
                LoadStoreItems();
        }
        app.OnPlayerDataFound_Event += Once;
    }

    private IEnumerator Load()
    {
        // Spread over 1.2 s rather than sent at once; on the real clock, so a paused game does not hold them back.
        Send(RequestType.GetStoreDice);
        yield return new WaitForSecondsRealtime(0.3f);
        Send(RequestType.GetStoreToken);
        yield return new WaitForSecondsRealtime(0.4f);
        Send(RequestType.GetStoreTheme);
        yield return new WaitForSecondsRealtime(0.5f);
        Send(RequestType.GetStoreBubble);
    }

    private void Send(RequestType type)
    {
        if (WebServices.instance is { IsAlive: true } web)
            web.SendRequest(type, Json.Serialize(new GetPlayerData { sessionId = web.sessionId }), true, true, OnServerResponseFound);
    }

    public InstantateInfoData1 GetDiceData() => dice;
    public InstantateInfoData1 GetTokenData() => token;
    public InstantateInfoData1 GetBubbleData() => bubble;
    public InstantateInfoData1 GetThemeData() => theme;

    public Texture? GetDiceItemIconById(int id) => IconOf(dice, id);
    public Texture? GetTokenItemIconById(int id) => IconOf(token, id);
    public Texture? GetBubbleItemIconById(int id) => IconOf(bubble, id);
    public Texture? GetBoardItemIconById(int id) => IconOf(theme, id);

    private static Texture? IconOf(InstantateInfoData1 list, int id) => list.dataList.FirstOrDefault(i => i.id == id)?.img;

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Error("Unhandled server response found in " + requestType);
            return;
        }
        if (Json.Parse(serverResponse) is not JsonObject reply || JsonRead.Int(reply, "success", 0) != 1)
        {
            Log.Error("Unable To Handel " + requestType);
            return;
        }
        switch (requestType)
        {
            case RequestType.GetStoreDice:
                Fill(reply, dice, StoreItemReader.Dice);
                break;
            case RequestType.GetStoreToken:
                Fill(reply, token, StoreItemReader.Token);
                break;
            case RequestType.GetStoreBubble:
                Fill(reply, bubble, StoreItemReader.Bubble);
                break;
            case RequestType.GetStoreTheme:
                Fill(reply, theme, StoreItemReader.Theme);
                break;
        }
    }

    private void Fill(JsonObject reply, InstantateInfoData1 list, string kind)
    {
        if (!StoreItemReader.TryReadForPlayer<StoreInfoData1>(reply, kind, out var items, out var imgUrl))
            return;
        var selection = GlobalGameManager.instance!.setPlayerSelectedItemsId;
        list.dataList = items;
        list.imgUrl = imgUrl;
        switch (kind)
        {
            case StoreItemReader.Dice: diceUrl = imgUrl; break;
            case StoreItemReader.Token: tokenUrl = imgUrl; break;
            case StoreItemReader.Bubble: bubbleUrl = imgUrl; break;
            default: themeUrl = imgUrl; break;
        }
        foreach (var item in items)
        {
            var one = item;
            ImageDownloader.WebImage.Instance?.DownloadTexture(imgUrl + item.image, t =>
            {
                if (t != null)
                    one.img = t;
            }, true);
        }
        if (StoreItemReader.ApplyDefault(items, imgUrl, selection) is { } chosen)
        {
            UpdatePlayerSelectedItems(kind == StoreItemReader.Dice ? chosen.id : 0, kind == StoreItemReader.Token ? chosen.id : 0,
                kind == StoreItemReader.Bubble ? chosen.id : 0, kind == StoreItemReader.Theme ? chosen.id : 0);
        }
    }

    /// <summary>Writes each non-zero id into the selection and saves it; the player record is read again once the save is answered.</summary>
    public void UpdatePlayerSelectedItems(int diceId, int tokenId, int bubbleId, int themeId)
    {
        if (GlobalGameManager.instance is not { } app)
            return;
        SelectedItemsSave.Write(app.setPlayerSelectedItemsId, diceId, tokenId, bubbleId, themeId);
        // Asking for the record before the save is answered could bring the old copy back over the new one.
        SelectedItemsSave.Send((_, _, _, _) => GlobalGameManager.instance?.FetchUserData());
    }
}
