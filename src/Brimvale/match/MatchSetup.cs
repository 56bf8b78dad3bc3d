using Brimvale.Core;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Match;

/// <summary>
/// What a local match is played with: mode, rules, seats, the magic and Night flags and the seed of its
/// dice and bot. The menu side fills it from its own state; tests build it directly.
/// </summary>
public sealed record MatchSetup(
    GameMode Mode,
    RulesType Rules,
    int Players,
    string UserId = "0",
    bool IsMagic = false,
    bool IsNight = false,
    bool IsTeam = false,
    BoardColors UserChoosenColor = BoardColors.BLUE,
    IReadOnlyList<string>? PlayerNames = null,
    ulong Seed = 1,
    bool AllBots = false,
    string? BotTable = null)
{
    /// <summary>The set-up the menu left in the app singleton: mode, rules, seats, magic and Night, the bot's stored table.</summary>
    public static MatchSetup FromGlobal(GlobalGameManager g) => new(
        g.gameMode,
        (RulesType)Math.Clamp(g.playingMode, 0, 2),
        Math.Clamp(g.matchDetails.numberOfPlayers, 2, 4),
        g.USER_ID,
        g.isUsingMagicMode,
        g.isPlayingNightLudo,
        g.gameMode == GameMode.TEAM,
        g.matchDetails.userChoosenColor,
        g.gameMode == GameMode.LOCAL_PLAYER ? g.playername : null,
        SystemSeed(),
        BotTable: Brimvale.Engine.Storage.Prefs.GetString(nameof(PrefsKey.AI_Data)));

    // From the system's random source: two games started in the same instant must not roll the same faces.
    public static ulong SystemSeed() => BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(sizeof(ulong)));
}
