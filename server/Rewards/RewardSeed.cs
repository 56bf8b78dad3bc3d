namespace Brimvale.Server.Rewards;

public enum RewardKind
{
    Gold = 1,
    Diamond = 2,
    Chest = 3,
}

public sealed record CalendarDay(int Day, string Title, string TitleArabic, RewardKind Kind, int Amount);

/// <summary>A daily task the list is drawn from; <see cref="No"/> is the client's task kind + 1.</summary>
public sealed record TaskTemplate(int TypeId, int No, string Title, int Target, int ChestType);

/// <summary>What each reward is worth and how often it may be taken; the back end's own table, never the client's.</summary>
public sealed partial class RewardSeed
{
    public IReadOnlyList<CalendarDay> Calendar { get; init; } =
    [
        new(1, "Day 1", "اليوم 1", RewardKind.Gold, 200),
        new(2, "Day 2", "اليوم 2", RewardKind.Gold, 400),
        new(3, "Day 3", "اليوم 3", RewardKind.Diamond, 2),
        new(4, "Day 4", "اليوم 4", RewardKind.Gold, 800),
        new(5, "Day 5", "اليوم 5", RewardKind.Diamond, 4),
        new(6, "Day 6", "اليوم 6", RewardKind.Gold, 1500),
        new(7, "Golden chest", "الصندوق الذهبي", RewardKind.Chest, 0),
    ];

    public int ChestGold { get; init; } = 3000;
    public int ChestDiamond { get; init; } = 10;
    public IReadOnlyList<FragmentGift> ChestFragments { get; init; } = [new(Store.StoreKind.Dice, 4, 2), new(Store.StoreKind.Theme, 3, 2)];
    public int ReSignInDiamonds { get; init; } = 5;
    public int ReSignInLimit { get; init; } = 3;

    /// <summary>The day every seven-day cycle is counted from.</summary>
    public DateOnly CycleStart { get; init; } = new(2026, 1, 5);

    public IReadOnlyList<TaskTemplate> Tasks { get; init; } =
    [
        new(1, 1, "Kill tokens", 3, 1),
        new(2, 2, "Play games", 3, 1),
        new(3, 3, "Win ludo", 2, 2),
        new(4, 6, "Get rockets", 2, 2),
        new(5, 8, "Tokens reach the end", 6, 3),
        new(6, 9, "Undo dice", 2, 1),
        new(7, 5, "Send gifts", 2, 2),
        new(8, 4, "Stay on mic", 5, 3),
    ];

    public int TasksPerDay { get; init; } = 5;

    /// <summary>Gold each chest type grants a collected task.</summary>
    public IReadOnlyDictionary<int, int> TaskChestGold { get; init; } = new Dictionary<int, int> { [1] = 100, [2] = 250, [3] = 500 };

    /// <summary>Diamonds an upgrade of the list to that level costs.</summary>
    public IReadOnlyDictionary<int, int> UpgradeDiamonds { get; init; } = new Dictionary<int, int> { [2] = 2, [3] = 4 };

    public int ArrivalGold { get; init; } = 1000;
    public int ArrivalDiamond { get; init; } = 2;
    public IReadOnlyList<FragmentGift> ArrivalFragments { get; init; } = [new(Store.StoreKind.Token, 4, 1)];

    /// <summary>Gold and diamonds each experience level grants, once.</summary>
    public IReadOnlyDictionary<int, (int Gold, int Diamond)> LevelRewards { get; init; } = new Dictionary<int, (int, int)>
    {
        [2] = (500, 0),
        [3] = (800, 2),
        [4] = (1000, 0),
        [5] = (1500, 5),
        [6] = (2000, 0),
        [7] = (2500, 5),
        [8] = (3000, 0),
        [9] = (4000, 8),
        [10] = (5000, 10),
    };

    /// <summary>Store fragments some experience levels grant with their gold and diamonds.</summary>
    public IReadOnlyDictionary<int, FragmentGift> LevelFragments { get; init; } = new Dictionary<int, FragmentGift>
    {
        [3] = new(Store.StoreKind.Dice, 3, 2),
        [5] = new(Store.StoreKind.Bubble, 4, 3),
        [7] = new(Store.StoreKind.Token, 5, 3),
    };
}
