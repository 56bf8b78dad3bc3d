using System.Collections;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Net;

/// <summary>
/// The game socket: the connection that carries one online match. It belongs to the in-game scene, logs in,
/// joins or rejoins the table, watches the connection and the network and reconnects after a drop on its
/// own 3 s timer. Received events wait in an inbox and outgoing requests in an outbox, each drained by a
/// 0.2 s tick on the engine clock.
/// </summary>
public sealed partial class SocketController : Behaviour
{
    public const float RESPONSE_READ_DELAY = 0.2f;
    public const float REQUEST_SEND_DELAY = 0.2f;
    public const string PLAYER_TYPE = "Real";
    public const float CONNECTION_TIMEOUT = 4f;
    public const float RECONNECT_CHECK_PERIOD = 3f;
    public const int RECONNECT_CHECK_LIMIT = 30;
    public const float NETWORK_CHECK_PERIOD = 2f;
    public const float LOADING_SCREEN_SECONDS = 4f;
    public const float SOCKET_MESSAGE_CLOSE_DELAY = 2f;
    public const string SERVER_DISCONNECTED = "Server Disconnected.";

    private Coroutine? _procedure;

    public static SocketController? instance { get; private set; }

    /// <summary>The newest client; replaced by every reconnection.</summary>
    public ISocketClient? socketManager;

    public readonly List<SocketResponse> socketResponse = [];
    public readonly List<SocketRequest> socketRequest = [];
    public string TABLE_ID = "";
    public SocketState socketState;
    public SocketState pre_socketState = SocketState.Connecting;
    public string server_tableId = "";
    public bool IsMatchEnded;
    public bool isPreocedureRunning;
    public bool isNotLoading;

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    private static GameMode Mode => Ggm?.gameMode ?? GameMode.OFFLINE;

    protected override void Awake()
    {
        // A local match has no game socket: code that tests the instance for life finds none.
        if (Mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER)
        {
            Node.Destroy(Node);
            return;
        }

        instance = this;
        GlobalGameManager.ResumeGameSocket = OnResumeGame;
    }

    protected override void Start()
    {
        if (instance != this)
        {
            return;
        }

        if (GlobalGameManager.isPreviousMatchTableFound)
        {
            SetTableId(PlayerPrefsData.GetString(PrefsKey.TableId, ""));
        }

        socketState = SocketState.NULL;
        Connect();
        isNotLoading = false;
        InvokeRepeating(WaitAndCheckInternetConnection, NETWORK_CHECK_PERIOD, NETWORK_CHECK_PERIOD);
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }

        instance = null;
        if (GlobalGameManager.ResumeGameSocket == OnResumeGame)
        {
            GlobalGameManager.ResumeGameSocket = null;
        }

        // The scene is gone: its connection must not live on.
        Retire(socketManager);
        socketManager = null;
    }

    public SocketState GetSocketState() => socketState;

    public void SetSocketState(SocketState state) => socketState = state;

    public SocketState GetPre_SocketState() => pre_socketState;

    public void SetPreviousSocketState(SocketState state) => pre_socketState = state;

    public void Connect()
    {
        socketState = SocketState.Connecting;
        if (!IsInvoking(HandleSocketResponse))
        {
            InvokeRepeating(HandleSocketResponse, RESPONSE_READ_DELAY, RESPONSE_READ_DELAY);
        }

        if (!IsInvoking(SendSocketRequest))
        {
            InvokeRepeating(SendSocketRequest, REQUEST_SEND_DELAY, REQUEST_SEND_DELAY);
        }

        ReConnect();
    }

    /// <summary>Builds a new client and opens it. The one it replaces is closed, so only one client feeds the inbox.</summary>
    public void ReConnect()
    {
        var old = socketManager;
        socketManager = null;
        Retire(old);

        var client = SocketClientFactory.Create(new SocketClientOptions
        {
            Url = GameConstant.SOCKET_BASE_URL,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(CONNECTION_TIMEOUT),
            ReconnectionDelayMax = TimeSpan.FromSeconds(CONNECTION_TIMEOUT),
        });
        client.ConnectedEvent += () => OnClientConnected(client);
        client.Disconnected += _ => Append(client, SocketEvetns.DISCONNECT, null);
        // Refused and timed-out attempts are answered by the reconnect schedule, not here.
        client.Error += message => Log.Debug("Game socket error: " + message);
        foreach (var (name, kind, type) in ReceivedEvents)
        {
            client.On(name, payload => Append(client, type, SocketPayloadText.From(payload, kind)));
        }

        foreach (var name in IgnoredEvents)
        {
            client.On(name, _ => { });
        }

        socketManager = client;
        client.Connect();
        // The time-out runs on the engine clock, so an attempt that hangs is given up after 4 s of game time.
        Invoke(() => GiveUpAttempt(client), CONNECTION_TIMEOUT);
    }

    /// <summary>Emits "doLogin" at once, bypassing the outbox.</summary>
    public void DOLogin()
    {
        var login = new SocketLoginData { sessionId = SocketLinks.SessionId, deviceId = SocketLinks.DeviceId() ?? "" };
        socketManager?.Emit("doLogin", Json.Parse(JsonUtility.ParseIntoString(login)));
    }

    public void StartReconnectProcedure()
    {
        if (!isPreocedureRunning)
        {
            _procedure = StartCoroutine(WaitForReconnect());
        }
    }

    /// <summary>The app came back to the foreground during a match (asked by the app singleton).</summary>
    public void OnResumeGame()
    {
        if (!IsAlive)
        {
            return;
        }

        var screens = GameSocketLinks.LiveScreens;
        if (screens != null && (screens.IsScreenShown(InGameScreens.SearchingScreen) || screens.IsScreenShown(InGameScreens.PlayWithFriends)
                || screens.IsScreenShown(InGameScreens.TeamSearchingScreen) || screens.IsScreenShown(InGameScreens.Message)))
        {
            return;
        }

        screens?.ShowScreen(InGameScreens.LoadingScreen, true);
        if (socketState == SocketState.Game_Running && socketManager != null)
        {
            ReConnect();
        }

        Invoke(WaitAndShowLoadingScreen, LOADING_SCREEN_SECONDS);
    }

    /// <summary>Closes and clears everything: the player left the table or the match was stopped.</summary>
    public void ResetConnection()
    {
        // Closed even while still connecting, so a late connection never comes up behind the reset.
        var client = socketManager;
        socketManager = null;
        if (client != null)
        {
            client.Disconnect();
            Retire(client);
        }

        socketRequest.Clear();
        socketResponse.Clear();
        CancelInvoke(HandleSocketResponse);
        CancelInvoke(SendSocketRequest);
        StopProcedure();
        socketState = SocketState.NULL;
    }

    public void DeleteSocketMessage()
    {
        if (GameSocketLinks.LiveScreens is { } screens && screens.IsScreenShown(InGameScreens.SocketMessage))
        {
            screens.CloseScreen(InGameScreens.SocketMessage);
        }
    }

    public void SetOnlyTableId(string? id) => TABLE_ID = id ?? "";

    /// <summary>Keeps the table and stores the previous-match data that lets the match be found again.</summary>
    public void SetTableId(string? tableId)
    {
        tableId ??= "";
        server_tableId = tableId;
        TABLE_ID = tableId;
        if (Ggm is not { } ggm)
        {
            PlayerPrefsData.SaveData(PrefsKey.TableId, tableId);
            return;
        }

        var match = ggm.matchDetails;
        match.isPlayingNight = ggm.isPlayingNightLudo;
        match.playerDetails = [];
        match.isMagicMode = ggm.isUsingMagicMode;
        match.winnersList = [];
        PlayerPrefsData.SaveData(PrefsKey.PreviousMatchData, JsonUtility.ParseIntoString(match));
        PlayerPrefsData.SaveData(PrefsKey.TableId, tableId);
        PlayerPrefsData.SaveData(PrefsKey.PreviousGameMode, (int)ggm.gameMode);
    }

    private void OnClientConnected(ISocketClient client)
    {
        if (client != socketManager)
        {
            return;
        }

        // Every connection logs in before anything else leaves on it; the rest is decided by the inbox tick.
        DOLogin();
        Append(client, SocketEvetns.CONNECT, null);
    }

    private void Append(ISocketClient client, SocketEvetns type, string? data)
    {
        // A replaced client is closed; whatever it still reports is not ours any more.
        if (client != socketManager)
        {
            return;
        }

        socketResponse.Add(new SocketResponse { eventType = type, data = data, source = client });
    }

    private void GiveUpAttempt(ISocketClient client)
    {
        if (client == socketManager && !client.Connected)
        {
            // Closed but kept: it stays the current client until the next attempt replaces it.
            Log.Info("Game socket connection timed out.");
            Retire(client);
        }
    }

    private static void Retire(ISocketClient? client)
    {
        if (client == null)
        {
            return;
        }

        client.Disconnect();
        client.Dispose();
    }

    private void HandleConnect(SocketResponse entry)
    {
        if (entry.source != socketManager)
        {
            return;
        }

        switch (socketState)
        {
            case SocketState.ReConnecting:
                if (GameSocketLinks.LiveScreens is not { } screens || !screens.IsScreenShown(InGameScreens.PlayWithFriends))
                {
                    RequestForMatchStatus();
                }

                break;
            case SocketState.Connecting:
                socketState = SocketState.WaitingForOpponent;
                QueueJoinByMode();
                break;
            case SocketState.Game_Running:
                // A connection opened on resume: the old one was closed, so this one rejoins the table.
                DeleteSocketMessage();
                RequestForMatchStatus();
                break;
            default:
                DeleteSocketMessage();
                break;
        }
    }

    private void QueueJoinByMode()
    {
        var spectating = Ggm?.IsGameSpecting ?? false;
        switch (Mode)
        {
            case GameMode.PlAY_WITH_FRIENDS:
                if (spectating)
                {
                    SendJoiningRequest(true);
                }
                else
                {
                    RequestForMatchStatus();
                }

                break;
            // A resumed match rejoins its stored table; a join would give that table up for a new search.
            case GameMode.ONLINE or GameMode.TOURNAMENT or GameMode.TEAM when GlobalGameManager.isPreviousMatchTableFound && !spectating:
                RequestForMatchStatus();
                break;
            case GameMode.ONLINE or GameMode.TOURNAMENT or GameMode.TEAM:
                SendJoiningRequest(spectating);
                break;
        }
    }

    private void HandleDisconnect(SocketResponse entry)
    {
        if (entry.source != socketManager)
        {
            return;
        }

        if (string.IsNullOrEmpty(server_tableId))
        {
            GameSocketLinks.LiveScreens?.ShowMessage(SERVER_DISCONNECTED, "OK", "Message", () => GameSocketLinks.LiveMatch?.LoadMainMenu());
        }
        else
        {
            StartReconnectProcedure();
        }
    }

    private IEnumerator WaitForReconnect()
    {
        isPreocedureRunning = true;
        GameSocketLinks.LiveScreens?.ShowSocketMessage("ReConnecting");
        socketState = SocketState.ReConnecting;
        ReConnect();
        var counter = 0;
        do
        {
            yield return new WaitForSeconds(RECONNECT_CHECK_PERIOD);
            if (socketManager is { Connected: true })
            {
                isPreocedureRunning = false;
                _procedure = null;
                yield break;
            }

            if (counter % 3 == 0)
            {
                ReConnect();
            }

            counter++;
        }
        while (counter < RECONNECT_CHECK_LIMIT);

        if (socketManager is not { Connected: true })
        {
            DeleteSocketMessage();
            var texts = GameText.gameTextData.messageText;
            GameSocketLinks.LiveScreens?.ShowMessage(texts.NoInternetMessage, texts.Retry, texts.Cancel, "Message",
                StartReconnectProcedure, () => GameSocketLinks.LiveMatch?.LoadMainMenu());
        }

        isPreocedureRunning = false;
        _procedure = null;
    }

    private void StopProcedure()
    {
        if (_procedure != null)
        {
            StopCoroutine(_procedure);
            _procedure = null;
        }

        isPreocedureRunning = false;
    }

    private void WaitAndCheckInternetConnection()
    {
        if (WebServices.IsInternetAvailable())
        {
            return;
        }

        var screens = GameSocketLinks.LiveScreens;
        if (socketState == SocketState.Game_Running && (screens == null || !screens.IsScreenShown(InGameScreens.LoadingScreen)))
        {
            // Closing a connected client raises its disconnect, and the reconnect procedure follows from there.
            if (socketManager is { Connected: true } client)
            {
                client.Disconnect();
            }
        }
        else if (socketState == SocketState.WaitingForOpponent && screens != null && !isNotLoading)
        {
            isNotLoading = true;
            screens.ShowMessage(GameText.gameTextData.messageText.NoInternetMessage, "OK", "Message",
                () => GameSocketLinks.LiveMatch?.GoMainMenu());
        }
    }

    private void WaitAndShowLoadingScreen()
    {
        if (GameSocketLinks.LiveScreens is { } screens && screens.IsScreenShown(InGameScreens.LoadingScreen))
        {
            screens.CloseScreen(InGameScreens.LoadingScreen);
        }
    }
}
