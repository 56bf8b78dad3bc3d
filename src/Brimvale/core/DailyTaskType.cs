namespace Brimvale.Core;

/// <summary>The kinds of daily task; a task of kind t has "no" = t + 1.</summary>
public enum DailyTaskType
{
    KillToken = 0,
    PlayGames = 1,
    WinLudo = 2,
    StayOnMic = 3,
    SendGift = 4,
    GetRocket = 5,
    WinGold = 6,
    TokenEnd = 7,
    UndoDice = 8,
}
