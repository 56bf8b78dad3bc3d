using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;
using Brimvale.Tests.Online;

namespace Brimvale.Tests.Rooms;

/// <summary>
/// The game signed in as a guest against the real local back end, its menu socket's emits recorded on the way
/// out, with helpers to open the chat rooms and read what they show.
/// </summary>
internal sealed class RoomFlowHost : IAsyncDisposable
{
    private RoomFlowHost(MenuTestHost game, ConcurrentQueue<(string Event, JsonNode? Payload)> sent)
    {
        Game = game;
        Sent = sent;
    }

    public MenuTestHost Game { get; }

    /// <summary>Every event the game's sockets sent, in order.</summary>
    public ConcurrentQueue<(string Event, JsonNode? Payload)> Sent { get; }

    public string MyPlayerId => Game.App.playerPersonalDetails.playerId!;

    public static async Task<RoomFlowHost> StartAsync(Brimvale.Platform.IVoiceCapture? voice = null, TimeProvider? serverTime = null)
    {
        var sent = new ConcurrentQueue<(string, JsonNode?)>();
        SocketClientFactory.Create = options => new RecordingSocket(SocketClientFactory.Default(options), sent);
        var game = await MenuTestHost.StartAsync(sockets: new MatchSettings(), serverTime: serverTime);
        if (voice != null)
        {
            game.Devices.VoiceCapture = voice;
        }

        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID), 30);
        return new RoomFlowHost(game, sent);
    }

    public Task<ScriptedPeer> PeerAsync(string deviceId) =>
        ScriptedPeer.LogInAsync(Game.Server!.RestUrl, Game.Server.SocketUrl, MenuTestHost.AppToken, deviceId);

    /// <summary>The peer creates his own room and goes in; its id as text.</summary>
    public async Task<string> PeerRoomAsync(ScriptedPeer owner)
    {
        await owner.EmitAsync("createChatRoom", new { sessionId = owner.SessionId });
        Game.PumpUntil(() => owner.Seen.Any(e => e.Event == "createChatRoomRes"), 30);
        var roomId = owner.Seen.First(e => e.Event == "createChatRoomRes").Payload.GetProperty("data")[0].GetProperty("chatRoomId").GetRawText();
        await owner.EmitAsync("joinChatRoom", new { sessionId = owner.SessionId, chatRoomId = roomId });
        return roomId;
    }

    public int Count(string eventName) => Sent.Count(e => e.Event == eventName);

    public JsonNode? LastSent(string eventName) => Sent.LastOrDefault(e => e.Event == eventName).Payload;

    /// <summary>Opens the chat-room screen from the hub's CHAT tab and waits for the first room list.</summary>
    public ChatRoomUiManager OpenRooms()
    {
        var hub = Game.WaitForHub();
        hub.OnClickOnFooterButton((int)FooterElements.CHAT);
        Game.Host.Step(0.2);
        Game.Click(hub.Node.FindDeep("roomChat"));
        Game.PumpUntil(() => ChatRoomUiManager.instance is { IsAlive: true } lobby && lobby.exploreRoomContainer.Children.Count(c => c.IsAlive) >= 11, 30);
        Game.Host.Step(0.2);
        return ChatRoomUiManager.instance!;
    }

    public static string[] Cards(Node container) => [.. container.Children.Where(c => c.IsAlive && c.GetComponent<RoomChannel>() != null).Select(c => c.Name)];

    /// <summary>Creates the own room from its card and waits until the player is inside it.</summary>
    public JoinedChatScreen CreateAndEnter(ChatRoomUiManager lobby)
    {
        Game.Click(lobby.myRoom.Find("CreateRoom"));
        return WaitInside();
    }

    public JoinedChatScreen WaitInside()
    {
        Game.PumpUntil(() => JoinedChatScreen.instance is { IsAlive: true } joined && Members(joined).Contains(MyPlayerId), 30);
        Game.Host.Step(0.2);
        return JoinedChatScreen.instance!;
    }

    public static string[] Members(JoinedChatScreen joined) => [.. joined.memberContainer.Children.Where(c => c.IsAlive).Select(c => c.Name)];

    /// <summary>The text of the message pop-up, or null while none is shown.</summary>
    public string? Message() =>
        Game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>() is { } message && message.Node.ActiveSelf ? message.messageText.Text : null;

    public void CloseMessage()
    {
        if (Game.Screen(MainMenuScreens.Message) is { } message)
        {
            Game.Menu.DestroyScreen(MainMenuScreens.Message);
            Game.PumpUntil(() => !message.IsAlive || Game.Screen(MainMenuScreens.Message) == null);
        }
    }

    public string Toast() => CustomToastMessage.instance is { IsAlive: true } toast && toast.ToastMessagePopup.ActiveSelf ? toast.txtMessage.Text : "";

    /// <summary>Feeds a reply to the chat-room handler as the menu socket's inbox would hand it on, and runs a frame.</summary>
    public void Feed(MainMenuSocketEvetns kind, object payload)
    {
        ChatRoomSocketHandler.instance!.OnGetChatSocketResponse(SocketPayloadText.Wrap(JsonSerializer.Serialize(payload)), kind);
        Game.Host.Frame();
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        SocketClientFactory.UseDefault();
    }

    private sealed class RecordingSocket(ISocketClient inner, ConcurrentQueue<(string, JsonNode?)> sent) : ISocketClient
    {
        public bool Connected => inner.Connected;

        public event Action? ConnectedEvent
        {
            add => inner.ConnectedEvent += value;
            remove => inner.ConnectedEvent -= value;
        }

        public event Action<string>? Disconnected
        {
            add => inner.Disconnected += value;
            remove => inner.Disconnected -= value;
        }

        public event Action<string>? Error
        {
            add => inner.Error += value;
            remove => inner.Error -= value;
        }

        public void On(string eventName, Action<JsonNode?> handler) => inner.On(eventName, handler);

        public void Connect() => inner.Connect();

        public void Disconnect() => inner.Disconnect();

        public void Emit(string eventName, JsonNode? payload)
        {
            sent.Enqueue((eventName, payload?.DeepClone()));
            inner.Emit(eventName, payload);
        }

        public void Dispose() => inner.Dispose();
    }
}
