namespace Brimvale.Core;

/// <summary>Which rules text the rules screen shows next.</summary>
public enum RuleType
{
    ArrivalChest = 0,
    DailyTasks = 1,
    GoldLeader = 2,
    DiamondLeader = 3,
    SpendingLeader = 4,
    Friends = 5,
    ModeRules = 6,
    MagicRule = 7,
    TournamentRules = 8,
    TeamRules = 9,
    NightLudoRules = 10,
    StoreRules = 11,
    LeagueRules = 12,
    SpinWheel = 13,
    LuckyRules = 14,
}
