using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>One room player's picture, loaded once per user id while the screen lives.</summary>
public sealed class PlayerProfileImage
{
    public string userId = "";
    public Texture? p_profile;
}

/// <summary>The private room's player lists from the menu socket: they fill the descriptor and the waiting screen.</summary>
public sealed partial class PrivateLocalPlayerSelection : IPrivateLocalPlayerSelection
{
    /// <summary>Pictures of room players; kept across the two screens of one room.</summary>
    public static List<PlayerProfileImage> playerProfileImageData = [];

    public void OnPlayerDataFound(string response) => OnRoomList(response);

    /// <summary>
    /// A room list: the descriptor gets its players, variant and magic flag, the waiting screen is shown and
    /// refreshed; an empty list (the room closed) brings the set-up screen back.
    /// </summary>
    public static void OnRoomList(string response)
    {
        var app = GlobalGameManager.instance;
        var menu = MainMenuController.instance;
        if (app == null || SocketPayloadText.Element0(response) is not JsonArray players)
        {
            return;
        }

        if (players.Count == 0)
        {
            menu?.ShowScreen(MainMenuScreens.PrivateLocalScreen);
            return;
        }

        var match = app.matchDetails;
        match.playerDetails = new PlayerDetails[players.Count];
        match.numberOfPlayers = players.Count;
        var first = players[0] as JsonObject;
        var variant = SocketPayloadText.TextOf(first?["type"]) switch
        {
            "Quick" => 2,
            "Master" => 1,
            _ => 0,
        };
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i] as JsonObject ?? throw new InvalidOperationException("a player is not an object");
            var lives = double.Parse(SocketPayloadText.TextOf(player["totalLifes"]), CultureInfo.InvariantCulture);
            match.playerDetails[i] = new PlayerDetails
            {
                userId = SocketPayloadText.TextOf(player["userId"]),
                playerId = SocketPayloadText.TextOf(player["playerId"]),
                userName = SocketPayloadText.TextOf(player["userName"]),
                playerLife = (int)Math.Truncate(lives),
            };
            if (MainMenuSocketController.instance is { } socket)
            {
                socket.tableId = SocketPayloadText.TextOf(player["tableId"]);
            }
        }

        app.playingMode = variant;
        match.playingMode = variant;
        if (int.TryParse(SocketPayloadText.TextOf(first?["isMagic"]), out var magic) && magic == 1)
        {
            app.isUsingMagicMode = true;
        }

        if (menu is { IsAlive: true } && !menu.IsScreenActive(MainMenuScreens.PrivatePlayerScreen))
        {
            menu.ShowScreen(MainMenuScreens.PrivatePlayerScreen);
        }

        foreach (var player in players.OfType<JsonObject>())
        {
            LoadPicture(SocketPayloadText.TextOf(player["userId"]), SocketPayloadText.TextOf(player["image"]));
        }

        if (PrivatePlayerManager.instance is { IsAlive: true } waiting)
        {
            waiting.ShowStatus();
        }
    }

    private static void LoadPicture(string userId, string image)
    {
        if (playerProfileImageData.Any(p => p.userId == userId))
        {
            return;
        }

        var entry = new PlayerProfileImage { userId = userId, p_profile = GlobalGameManager.instance?.defaultSprite };
        playerProfileImageData.Add(entry);
        if (image.Length == 0 || ImageDownloader.WebImage.Instance is not { } cache)
        {
            Apply(entry);
            return;
        }

        cache.DownloadTexture(image, picture =>
        {
            // A picture that fails to come leaves the default one.
            if (picture != null)
            {
                entry.p_profile = picture;
                Apply(entry);
            }
        }, true);
    }

    private static void Apply(PlayerProfileImage entry)
    {
        foreach (var player in GlobalGameManager.instance?.matchDetails.playerDetails ?? [])
        {
            if (player?.userId == entry.userId)
            {
                player.profileImage = entry.p_profile;
            }
        }

        if (PrivatePlayerManager.instance is { IsAlive: true } waiting)
        {
            waiting.ShowStatus();
        }
    }
}
