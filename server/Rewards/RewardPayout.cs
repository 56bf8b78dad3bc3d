using Brimvale.Server.Data;
using Brimvale.Server.Store;

namespace Brimvale.Server.Rewards;

/// <summary>Fragments of one store item that a reward gives.</summary>
public sealed record FragmentGift(StoreKind Kind, int ItemId, int Count);

/// <summary>
/// Everything one reward pays: gold and diamonds through the ledger, video seconds, store fragments, experience
/// points and a profile frame written in the same transaction as the claim.
/// </summary>
public sealed record RewardPayout(int Gold, int Diamond, int VideoSeconds = 0, IReadOnlyList<FragmentGift>? Fragments = null, int ExperiencePoints = 0, int FrameId = 0)
{
    public IReadOnlyList<FragmentGift> Gifts => Fragments ?? [];

    public RewardMove[] Moves(params RewardMove[] costs) => [.. costs, new(Currency.Gold, Gold), new(Currency.Diamond, Diamond)];

    /// <summary>Writes the payout's video seconds and fragments; false refuses the whole claim.</summary>
    public bool WriteExtras(LedgerTransaction transaction, long accountId, StoreCatalogue? catalogue)
    {
        if (!AddTo(transaction, accountId, "video_seconds", VideoSeconds) || !AddTo(transaction, accountId, "experience_point", ExperiencePoints))
            return false;
        if (FrameId > 0)
        {
            // The frame is the player's to wear from then on, as a level's frame is.
            using var frame = transaction.Command("INSERT OR IGNORE INTO account_frames (account_id, frame_id) VALUES ($a, $f)");
            frame.Parameters.AddWithValue("$a", accountId);
            frame.Parameters.AddWithValue("$f", FrameId);
            frame.ExecuteNonQuery();
        }
        foreach (var gift in Gifts)
        {
            if (catalogue?.Find(gift.Kind, gift.ItemId) is not { } item)
                return false;
            SqliteCosmeticStore.AddFragments(transaction, accountId, item, gift.Count);
        }
        return true;
    }

    // Column is one of this file's own names, never outside input.
    private static bool AddTo(LedgerTransaction transaction, long accountId, string column, int amount)
    {
        if (amount <= 0)
            return true;
        using var command = transaction.Command($"UPDATE accounts SET {column} = {column} + $n WHERE id = $a");
        command.Parameters.AddWithValue("$n", amount);
        command.Parameters.AddWithValue("$a", accountId);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The fragment lists as the chest replies carry them: {dice, token, theme, bubble} of {kindId, fragment}.</summary>
    public System.Text.Json.Nodes.JsonObject FragmentLists()
    {
        var lists = new System.Text.Json.Nodes.JsonObject();
        foreach (var kind in new[] { StoreKind.Dice, StoreKind.Token, StoreKind.Theme, StoreKind.Bubble })
        {
            lists[kind.Word()] = new System.Text.Json.Nodes.JsonArray(Gifts.Where(g => g.Kind == kind)
                .Select(g => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject { [kind.IdKey()] = g.ItemId, ["fragment"] = g.Count })
                .ToArray());
        }
        return lists;
    }
}
