using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// The text channel beside a voice channel ("Text" and the voice channel's name), on the voice engine's
/// connection: the back end takes the session's token and stamps each message with the sender it knows. Holds
/// the channel's last 50 messages and hands each new one to whichever screen listens, counting unread ones while
/// nobody does.
/// </summary>
public sealed class TextChatManager : Behaviour
{
    public const int MAX_CHAT_HITORY_SAVE = 50;

    public static TextChatManager? instance;

    private List<ChatData> _chatData = [];
    private int _unreadMessageCount;
    private VoiceEngine? _engine;
    private string _channel = "";

    public event Action<ChatData>? OnChatDataFound_Event;

    public event Action<int>? OnUnreadMessageCountFound_Event;

    /// <summary>The id this client logged in with: the sender of its own messages.</summary>
    public string UserName { get; private set; } = "";

    /// <summary>The joined text channel; empty when none.</summary>
    public string ChannelName => _channel;

    public IReadOnlyList<ChatData> ChatData => _chatData;

    public int UnreadMessageCount
    {
        get => _unreadMessageCount;
        set
        {
            _unreadMessageCount = value;
            OnUnreadMessageCountFound_Event?.Invoke(value);
        }
    }

    /// <summary>Whether some screen takes new messages now (while none does, they count as unread).</summary>
    public bool HasListener => OnChatDataFound_Event is not null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // A room's channel knows the player by the public player id, a match's by the account id.
        var app = GlobalGameManager.instance;
        Login(AgoraVideoChatManager.InRoom ? app?.playerPersonalDetails.playerId ?? "" : app?.USER_ID ?? "");
    }

    protected override void OnDestroy()
    {
        LeaveChannel();
        Detach();
        if (instance == this)
            instance = null;
    }

    public void Login(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Info("We need a username and appId to login");
            return;
        }
        UserName = id;
    }

    public void JoinChannel(string channelName)
    {
        if (Engine() is not { } engine)
            return;
        // A channel taken over by another is left first, on the back end too.
        if (_channel.Length > 0 && _channel != channelName)
            engine.LeaveTextChannel();
        _channel = channelName;
        engine.JoinTextChannel(channelName);
    }

    public void LeaveChannel()
    {
        if (_channel.Length > 0)
            _engine?.LeaveTextChannel();
        _channel = "";
        _chatData = [];
        UnreadMessageCount = 0;
    }

    public void SendMessageToChannel(ChatData.Message message)
    {
        var text = Json.Serialize(message);
        if (UserName.Length == 0 || text.Length == 0)
            return;
        Engine()?.SendTextMessage(text);
        var app = GlobalGameManager.instance;
        Store(app?.currentScene == GameScenes.MainMenu ? app.playerPersonalDetails.playerId ?? UserName : UserName, text);
    }

    private void OnMessage(string sender, string text) => Store(sender, text);

    private void Store(string sender, string text)
    {
        if (!Json.TryDeserialize<ChatData.Message>(text, out var message) || message is null)
            return;
        var data = new ChatData { playerId = sender, time = Time.LocalNow, message = message };
        if (_chatData.Count >= MAX_CHAT_HITORY_SAVE)
            _chatData.RemoveAt(0);
        _chatData.Add(data);
        if (OnChatDataFound_Event is { } listeners)
            listeners(data);
        else
            UnreadMessageCount++;
    }

    // The engine is the voice channel's; a new one (after a leave destroyed the last) is taken up as it comes.
    private VoiceEngine? Engine()
    {
        var engine = VoiceEngine.Shared ?? VoiceEngine.GetOrCreate(GameConstant.VoiceAppId);
        if (engine == _engine)
            return engine;
        Detach();
        _engine = engine;
        engine.TextMessageReceived += OnMessage;
        return engine;
    }

    private void Detach()
    {
        if (_engine is { } engine)
            engine.TextMessageReceived -= OnMessage;
        _engine = null;
    }
}
