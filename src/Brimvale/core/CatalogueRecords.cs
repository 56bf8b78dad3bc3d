/*
 * Declares the second half of partial records whose fields stand in CatalogueRecords.Lists.cs; the
 * two halves compile into one type. AllChatRoomTheme is not partial and keeps its fields here.
 */
namespace Brimvale.Core;

// Start-up catalogues and shared lists, empty until their replies are read (the start-up requests fill them).

public sealed partial class AllTip
{
}

public sealed partial class AllExpPointAllocation
{
}

public sealed partial class AllTierData
{
}

public sealed partial class AllFrameData
{
}

public sealed partial class AllChatRoomTags
{
}

public sealed partial class AllBadWord
{
}

public sealed class AllChatRoomTheme
{
    public int success;
    public bool status;
    public string message = "";
    /// <summary>
    /// Setting an entry's image requests its picture, so filling this list can start downloads.
    /// </summary>
    public List<ChatRoomTheme> data = [];
}

public sealed partial class AllGifts
{
}

public sealed partial class AllLevelData
{
}

public sealed partial class AllFriendstData
{
}

public sealed partial class AllPendingSendRequest
{
}

public sealed partial class AllBlockFriends
{
}

public sealed partial class ArrivalChestCheck
{
}

public sealed partial class DailyTask
{
}
