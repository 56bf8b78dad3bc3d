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
    bool AllBots = false);
