namespace Brimvale.Core;

// The list halves of the catalogue and social records: each reply is read into them by key name.

public sealed partial class AllTip
{
    public List<Tip> data = [];
}

public sealed partial class AllExpPointAllocation
{
    public List<ExpPointAllocation> data = [];
}

public sealed partial class AllTierData
{
    public int success;
    public bool status;
    public string message = "";
    public List<TierData> data = [];
}

public sealed partial class AllFrameData
{
    public int success;
    public bool status;
    public string message = "";
    public List<FrameData> data = [];

    /// <summary>Base address of the frame pictures.</summary>
    public string frameUrl = "";
}

public sealed partial class AllChatRoomTags
{
    public List<Tags> data = [];
}

public sealed partial class AllBadWord
{
    public List<BadWord> data = [];
}

public sealed partial class AllGifts
{
    public List<GiftData> data = [];
}

public sealed partial class AllLevelData
{
    public List<LevelData> data = [];
}

public sealed partial class AllFriendstData
{
    public bool status;
    public int success;
    public string message = "";
    public List<FriendData> data = [];
}

public sealed partial class AllPendingSendRequest
{
    public bool status;
    public int success;
    public string message = "";
    public List<SendRequestData> data = [];
}

public sealed partial class AllBlockFriends
{
    public bool status;
    public int success;
    public string message = "";
    public List<BlockFriendId> data = [];
}

/// <summary>The arrival-chest progress kept with the daily tasks.</summary>
public sealed partial class ArrivalChestCheck
{
    public int target;
    public int completed;
}

/// <summary>One daily task; a task belongs to task type t when its <see cref="no"/> is t + 1.</summary>
public sealed partial class DailyTask
{
    public int dailyTaskId;
    public int dailyTaskTypeId;
    public string title = "";
    public int myValue;
    public int target;
    public int no;
    public int type;
    public int chestType;
    public DateTime Currentdate;
    public bool isRewardCollected;
}
