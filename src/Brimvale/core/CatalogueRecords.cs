namespace Brimvale.Core;

// Start-up catalogues and shared lists, empty until their replies are read (the start-up requests fill them).

public sealed class AllTip
{
}

public sealed class AllExpPointAllocation
{
}

public sealed class AllTierData
{
}

public sealed class AllFrameData
{
}

public sealed class AllChatRoomTags
{
}

public sealed class AllBadWord
{
}

public sealed class AllChatRoomTheme
{
}

public sealed class AllGifts
{
}

public sealed class AllLevelData
{
}

public sealed class AllFriendstData
{
}

public sealed class AllPendingSendRequest
{
}

public sealed class AllBlockFriends
{
}

public sealed class SpectatData
{
}

public sealed class ArrivalChestCheck
{
}

public sealed class DailyTask
{
}

public sealed class SetPlayerSelectedItemsId
{
}

public sealed class SetPlayerSelectedItemSprites
{
}
