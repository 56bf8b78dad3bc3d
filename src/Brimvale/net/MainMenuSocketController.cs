using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Platform;

namespace Brimvale.Net;

/// <summary>
/// The menu socket: all live traffic outside a match. The connection reconnects by itself after a drop and
/// logs in on every connection; it is rebuilt every 2 s while the main menu is shown without a network, and
/// on resume. Received events wait in an inbox drained one per 0.2 s tick; requests are emitted at once.
/// </summary>
public sealed partial class MainMenuSocketController : Behaviour
{
    public const float RESPONSE_READ_DELAY = 0.2f;
    public const float OFFLINE_CHECK_PERIOD = 2f;
    public const float SEEN_COUNT_DELAY = 1f;

    private Host? _host;

    public static MainMenuSocketController? instance { get; private set; }

    /// <summary>Raised after an album like reply with the photo's record (its "isVerify" set), or null when it failed.</summary>
    public event Action<JsonObject?>? OnAlbumRefreshed;

    public MatchDetails _matchDetails = new();

    public ISocketClient? socketManager;

    /// <summary>The private, team or spectated table the player is in.</summary>
    public string tableId = "";

    public readonly List<MenuSocketResponse> socketResponse = [];

    private static GlobalGameManager? Ggm => GlobalGameManager.instance;

    protected override void Awake()
    {
        instance = this;
        _host = Host.Current;
        if (_host != null)
        {
            _host.PauseChanged += OnApplicationPause;
        }
    }

    protected override void Start()
    {
        _matchDetails = Ggm?.matchDetails ?? new MatchDetails();
        InvokeRepeating(CheckOffline, OFFLINE_CHECK_PERIOD, OFFLINE_CHECK_PERIOD);
        tableId = PlayerPrefsData.GetString(PrefsKey.TableId, "");
    }

    protected override void OnDestroy()
    {
        if (_host != null)
        {
            _host.PauseChanged -= OnApplicationPause;
        }

        Close(socketManager);
        socketManager = null;
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Builds and opens a new connection; the argument has no effect.</summary>
    public void ConnectMenuSocket(bool isResetInvoke = false)
    {
        ResetConnection(isResetInvoke);
        if (!IsInvoking(HandleSocketResponse))
        {
            InvokeRepeating(HandleSocketResponse, RESPONSE_READ_DELAY, RESPONSE_READ_DELAY);
        }

        socketManager = null;
        // The Socket.IO client's usual behaviour: reconnection without limit, 1 s to 5 s apart, 20 s per attempt.
        var client = SocketClientFactory.Create(new SocketClientOptions { Url = GameConstant.SOCKET_BASE_URL });
        client.ConnectedEvent += () => OnServerConnect(client);
        client.Disconnected += _ => OnServerDisconnect(client);
        client.Error += OnError;
        foreach (var (name, kind, type) in ReceivedEvents)
        {
            client.On(name, payload => Append(client, type, SocketPayloadText.From(payload, kind)));
        }

        socketManager = client;
        client.Connect();
    }

    /// <summary>Stops the inbox tick, closes the connection and empties the inbox; the argument has no effect.</summary>
    public void ResetConnection(bool isResetInvoke = false)
    {
        CancelInvoke(HandleSocketResponse);
        // Closed even while still connecting: a connection left to come up later would log in unasked and feed a stale inbox.
        Close(socketManager);
        socketResponse.Clear();
    }

    /// <summary>The socket login; the seen-count request follows 1 s later.</summary>
    public void DOLogin()
    {
        var login = new SocketLoginData { sessionId = SocketLinks.SessionId, deviceId = SocketLinks.DeviceId() ?? "" };
        Emit("doLogin", login);
        Invoke(CallSeenCount, SEEN_COUNT_DELAY);
    }

    public void CallSeenCount()
    {
        if (MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler) is { } social)
        {
            social.SendRequestForGetAllTypeFriend("Accept");
            social.GetSeenCount();
        }
    }

    private void OnServerConnect(ISocketClient client)
    {
        if (client != socketManager)
        {
            return;
        }

        Log.Info("connected ");
        // Every connection logs in before anything else is sent on it, whichever screen is shown.
        DOLogin();
        Append(client, MainMenuSocketEvetns.CONNECT, null);
        if (MenuSocketLinks.Live(MenuSocketLinks.ChatRoomSocketHandler) is { IsJoinedRoomOpen: true } rooms)
        {
            rooms.RejoinRoom();
        }
    }

    private void OnServerDisconnect(ISocketClient client)
    {
        Log.Info("Disconnected ");
        Append(client, MainMenuSocketEvetns.DISCONNECT, null);
    }

    private static void OnError(string message) => Log.Debug("Menu socket error: " + message);

    private void Append(ISocketClient client, MainMenuSocketEvetns type, string? data)
    {
        if (client != socketManager)
        {
            return;
        }

        if (type is >= MainMenuSocketEvetns.GET_ALBUM_LIKES and <= MainMenuSocketEvetns.SEND_GOLD
            or MainMenuSocketEvetns.INVITE_TEAMMATE or MainMenuSocketEvetns.JOIN_TEAM_ROOM)
        {
            Log.Info("Session Message: " + SocketLog.Safe(data));
        }

        socketResponse.Add(new MenuSocketResponse { eventType = type, data = data });
    }

    private void CheckOffline()
    {
        if (IsMainMenuShown() && !WebServices.IsInternetAvailable() && socketManager != null)
        {
            Rebuild();
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused || socketManager == null || !IsAlive)
        {
            return;
        }

        var menu = MenuSocketLinks.Live(MenuSocketLinks.MainMenuController);
        if (menu != null && menu.IsScreenActive(MainMenuScreens.PrivatePlayerScreen)
            || MenuSocketLinks.Live(MenuSocketLinks.ChatRoomSocketHandler) != null
            || MenuSocketLinks.IsJoiningByDeepLink())
        {
            return;
        }

        Rebuild();
    }

    private void Rebuild()
    {
        Close(socketManager);
        socketManager = null;
        ConnectMenuSocket();
    }

    private static bool IsMainMenuShown() =>
        MenuSocketLinks.Live(MenuSocketLinks.MainMenuController) is { } menu && menu.IsScreenActive(MainMenuScreens.MainMenu);

    private static void Close(ISocketClient? client)
    {
        if (client != null)
        {
            client.Disconnect();
            client.Dispose();
        }
    }
}
