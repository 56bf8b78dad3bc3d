using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Account;

/// <summary>
/// Room invitation links: builds the long link the chat-room screens share and reads the room code out of a
/// link that was opened. The code is used exactly as written.
/// </summary>
public sealed class DeepLinkManager : Behaviour
{
    public static DeepLinkManager? Instance { get; private set; }

    /// <summary>The product's web domain, the link prefix, the package id and the store id (settings).</summary>
    public static string WebDomain { get; set; } = "www.brimvale.example";
    public static string LinkPrefix { get; set; } = "https://brimvale.page.link";
    public static string PackageId { get; set; } = "com.brimvale.ludo";
    public static string AppStoreId { get; set; } = "0000000000";

    public string deeplinkURL = "";
    public bool IsJoiningByDeepLink;

    public static string TargetLink(string roomCode) => "https://" + WebDomain + "/?RoomCode@" + roomCode;

    public static string LongLink(string roomCode) =>
        LinkPrefix + "/?afl=&amv=0&apn=" + PackageId + "&ibi=" + AppStoreId + "&ifl=&ipfl=&link=" + TargetLink(roomCode);

    public void GenerateSortLink(string roomCode) => deeplinkURL = LongLink(roomCode);

    /// <summary>The room code of a link: the text after the first "@" of the last piece that names a room code.</summary>
    public static string? RoomCodeOf(string link)
    {
        string? code = null;
        foreach (var piece in link.Split('?'))
        {
            if (!piece.Contains("RoomCode", StringComparison.Ordinal))
            {
                continue;
            }

            var parts = piece.Split('@');
            if (parts.Length >= 2)
            {
                code = parts[1];
            }
        }

        return code;
    }

    /// <summary>A link was opened: taken only on the menu, joined when the menu socket is there, else kept.</summary>
    public static void OnLinkReceived(string link)
    {
        if (GlobalGameManager.instance?.currentScene != GameScenes.MainMenu || FireBaseAnalyticsIntegration.SharedInstance is not { } gate)
        {
            return;
        }

        if (RoomCodeOf(link) is { } code)
        {
            gate.chatRoomCode = code;
        }

        if (gate.chatRoomCode.Length == 0 || Instance is not { IsAlive: true } links)
        {
            return;
        }

        links.IsJoiningByDeepLink = true;
        // Without a menu socket the code stays pending for the menu start-up's next login.
        if (Net.MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.ConnectRoomChatAutomatic(gate.chatRoomCode);
        }
    }

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Node.Destroy(Node);
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
