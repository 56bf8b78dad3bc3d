/*
 * Drives a started server through requests and direct client events, then compares each reply with
 * the stored player record and the gold balance. Tests start their own ProfilePlayers and join
 * players under test-specific keys, so no like, purchase or picture carries over from one test to
 * another. Most follow one pattern: read the state, send the allowed and the refused call in a
 * chosen order, then read the state again to show that a refusal changed nothing. SetGoldAsync
 * bypasses the requests and writes to the ledger, which lets the price tests start from an exact
 * balance.
 */
using System.Text.Json.Nodes;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Tests.Profiles;

/// <summary>Another player's record, likes and their reward, the own profile's save, frames bought and pictures uploaded.</summary>
public sealed class ProfileTests
{
    [Fact]
    public async Task Another_players_record_is_public_only_and_says_whether_the_asker_liked_it_once()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("card-a");
        var b = await players.JoinAsync("card-b");

        // Read before any like exists, so the flag must be "0" here for the "1" further down to
        // prove a change.
        var before = await a.PostAsync(RequestKind.GetOtherPlayerInfo, new JsonObject { ["playerId"] = b.PlayerId });
        Assert.Equal("0", before.Body!["isProfileLiked"]!.GetValue<string>());
        var data = before.Body["data"]!.AsObject();
        Assert.Equal(b.PlayerId, data["playerId"]!.GetValue<string>());
        // The key itself must be absent: a field present with a null value would also fail this
        // check.
        foreach (var secret in new[] { "mobile", "email", "socialId", "gmailSocialId", "device_id", "deviceId", "advertiserId", "id" })
            Assert.False(data.ContainsKey(secret), secret + " is shown to another player");

        // The first like answers 1 and pushes a notification to b's connection. The repeat answers
        // 0, and so does a like that a sends to himself.
        Assert.Equal(1, a.Ask("profileLike", new { playerId = a.PlayerId, toPlayerId = b.PlayerId, isLikeBack = 0 }, "profileLikeRes"));
        Assert.Equal("profileLikeRes", b.Connection.Last("notification")!["type"]!.GetValue<string>());
        Assert.Equal(0, a.Ask("profileLike", new { playerId = a.PlayerId, toPlayerId = b.PlayerId, isLikeBack = 0 }, "profileLikeRes"));
        Assert.Equal(0, a.Ask("profileLike", new { playerId = a.PlayerId, toPlayerId = a.PlayerId, isLikeBack = 0 }, "profileLikeRes"));

        var after = await a.PostAsync(RequestKind.GetOtherPlayerInfo, new JsonObject { ["playerId"] = b.PlayerId });
        Assert.Equal("1", after.Body!["isProfileLiked"]!.GetValue<string>());
        // Two likes were sent to b but the count is 1, so the refused repeat left the counter
        // alone.
        Assert.Equal(1, (await b.RecordAsync())["likeCount"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_like_reward_is_paid_once_to_the_liked_player_only_and_the_list_is_the_askers_own()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("reward-a");
        var b = await players.JoinAsync("reward-b");
        a.Ask("profileLike", new { playerId = a.PlayerId, toPlayerId = b.PlayerId, isLikeBack = 0 }, "profileLikeRes");
        // Must be checked before b opens the list, because asking with isLikeSeen "1" empties
        // unSeenLike.
        Assert.Single((await b.RecordAsync())["unSeenLike"]!.AsArray());

        var list = await b.PostAsync(RequestKind.AllProfileLikes, new JsonObject { ["playerId"] = b.PlayerId, ["isLikeSeen"] = "1" });
        var like = list.Body!["data"]!.AsArray().Single()!;
        Assert.Equal(a.PlayerId, like["fromPlayerId"]!.ToString());
        Assert.Empty((await b.RecordAsync())["unSeenLike"]!.AsArray());
        // Player a names b in the body but calls with his own login, and is refused instead of
        // being shown b's likes.
        Assert.Equal(0, (await a.PostAsync(RequestKind.AllProfileLikes, new JsonObject { ["playerId"] = b.PlayerId, ["isLikeSeen"] = "1" })).Success);

        // The reward id comes from the list b received. Each post below gets its own clone, so
        // nothing a call might add to the body reaches the next one.
        var reward = new JsonObject { ["likeRewardId"] = like["likeRewardId"]!.GetValue<long>() };
        var gold = await b.GoldAsync();
        // The wrong player tries first, while the reward is still unpaid. After b's claim a
        // refusal would no longer tell "not yours" from "already paid".
        Assert.Equal(0, (await a.PostAsync(RequestKind.LikeRewards, (JsonObject)reward.DeepClone())).Success);
        Assert.Equal(1, (await b.PostAsync(RequestKind.LikeRewards, (JsonObject)reward.DeepClone())).Success);
        Assert.Equal(0, (await b.PostAsync(RequestKind.LikeRewards, (JsonObject)reward.DeepClone())).Success);
        // Three claims were sent and one succeeded, so the balance grows by a single 10.
        Assert.Equal(gold + 10, await b.GoldAsync());
    }

    [Theory]
    [InlineData("a frame nobody gave him", 4, 0, false)]
    [InlineData("the default frame", 6, 0, true)]
    [InlineData("no frame", 0, 0, true)]
    [InlineData("a stock photo", 6, 3, true)]
    [InlineData("a photo not in the catalogue", 6, 99, false)]
    public async Task A_save_wears_only_owned_frames_and_known_photos(string what, int frame, int photo, bool saved)
    {
        await using var players = await ProfilePlayers.StartAsync();
        // The frame and photo go into the key, for example "save-6-3", which gives each case a
        // player of its own.
        var a = await players.JoinAsync("save-" + frame + "-" + photo);

        var answer = await a.PostAsync(RequestKind.UpdateProfile, new JsonObject { ["profileFrame"] = frame.ToString(), ["profileImg"] = photo.ToString(), ["bio"] = "" });

        Assert.True(saved == (answer.Success == 1), what + ": " + answer.Message);
        var record = await a.RecordAsync();
        // A refused save must write neither value. With frame 6 and photo 99 the frame alone would
        // be accepted, yet both fields have to stay at 0.
        Assert.Equal(saved ? frame : 0, record["profileFrameId"]!.GetValue<int>());
        Assert.Equal(saved ? photo : 0, record["profilePhotoId"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_save_without_a_bio_keeps_the_bio_and_one_with_a_bio_replaces_it()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("bio-a");
        // The bio travels as Base64 of UTF-8 text. The record is later compared with this encoded
        // form, so the server hands it back without decoding.
        var bio = Convert.ToBase64String("مرحبا"u8.ToArray());

        Assert.Equal(1, (await a.PostAsync(RequestKind.UpdateProfile, new JsonObject { ["bio"] = bio })).Success);
        // An empty bio counts as not given. The photo is sent along so that the save has something
        // to change while the bio must survive.
        Assert.Equal(1, (await a.PostAsync(RequestKind.UpdateProfile, new JsonObject { ["bio"] = "", ["profileImg"] = "2" })).Success);

        Assert.Equal(bio, (await a.RecordAsync())["bio"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_frame_is_bought_with_exactly_its_price_worn_for_its_days_and_then_no_longer_owned()
    {
        // The server runs on this clock, so the frame's seven days can pass without waiting.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var players = await ProfilePlayers.StartAsync(time);
        var rich = await players.JoinAsync("frame-rich");
        var poor = await players.JoinAsync("frame-poor");
        const int Sunset = 7; // 500 gold for 7 days
        var buy = new JsonObject { ["profileFrameId"] = Sunset, ["isLevelBuy"] = "No" };
        // One gold below the price and exactly the price: 499 must be refused and left whole, 500
        // must be accepted and end at 0.
        await SetGoldAsync(players, poor, 499);
        await SetGoldAsync(players, rich, 500);

        Assert.Equal(0, (await poor.PostAsync(RequestKind.BuyProfileFrame, (JsonObject)buy.DeepClone())).Success);
        Assert.Equal(499, await poor.GoldAsync());
        var bought = await rich.PostAsync(RequestKind.BuyProfileFrame, (JsonObject)buy.DeepClone());
        Assert.Equal(1, bought.Success);
        Assert.Equal(Sunset, bought.Body!["profileFrameId"]!.GetValue<int>());
        Assert.Equal(0, await rich.GoldAsync());
        var frames = (await rich.PostAsync(RequestKind.GetProfileFrame, new JsonObject())).Body!["data"]!.AsArray();
        Assert.Equal(1, frames.Single(f => f!["profileFrameId"]!.GetValue<int>() == Sunset)!["isBuy"]!.GetValue<int>());
        // Buying also puts the frame on. No profile save was sent between the purchase and this
        // read.
        Assert.Equal(Sunset, (await rich.RecordAsync())["profileFrameId"]!.GetValue<int>());
        Assert.EndsWith("frame_sunset.png", (await rich.RecordAsync())["frameImg"]!.GetValue<string>());

        // One minute past the seven days puts the clock beyond the end of the ownership, not on
        // its boundary.
        time.Advance(TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await rich.PostAsync(RequestKind.UpdateProfile, new JsonObject { ["profileFrame"] = Sunset.ToString() })).Success);
    }

    [Fact]
    public async Task A_frame_purchase_retried_with_its_request_id_gets_the_first_reply_and_is_charged_once()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("frame-retry");
        await SetGoldAsync(players, a, 1000);
        // Builds a fresh body for each call, so the request id is the only thing that can differ
        // between purchases.
        JsonObject Buy(string requestId) => new() { ["profileFrameId"] = 7, ["isLevelBuy"] = "No", ["requestId"] = requestId };

        var first = await a.PostAsync(RequestKind.BuyProfileFrame, Buy("frame-1"));
        var retry = await a.PostAsync(RequestKind.BuyProfileFrame, Buy("frame-1"));

        Assert.Equal(1, first.Success);
        // The whole body is compared as text. Together with the balance, 1000 - 500 = 500, it
        // shows that the retry repeated the earlier reply and did not buy again.
        Assert.Equal(first.Body!.ToJsonString(), retry.Body!.ToJsonString());
        Assert.Equal(500, await a.GoldAsync());
        // Another request is another purchase.
        Assert.Equal(1, (await a.PostAsync(RequestKind.BuyProfileFrame, Buy("frame-2"))).Success);
        // The new request id is charged in full: 500 - 500 = 0.
        Assert.Equal(0, await a.GoldAsync());
    }

    [Theory]
    [InlineData("a reward-tower frame", 1)]
    [InlineData("a level frame bought", 2)]
    public async Task A_frame_that_is_not_for_sale_is_not_sold(string what, int frameId)
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("not-for-sale");
        var gold = await a.GoldAsync();

        var answer = await a.PostAsync(RequestKind.BuyProfileFrame, new JsonObject { ["profileFrameId"] = frameId, ["isLevelBuy"] = "No" });

        Assert.True(answer.Success == 0, what);
        // The reply alone would not show a charge made before the refusal, so the balance is
        // compared too.
        Assert.Equal(gold, await a.GoldAsync());
    }

    [Fact]
    public async Task An_uploaded_picture_is_checked_stored_under_a_name_of_the_servers_and_becomes_the_players_picture()
    {
        await using var players = await ProfilePlayers.StartAsync();
        var a = await players.JoinAsync("upload-a");

        // Plain text bytes are sent to the picture upload first. The refusal is read from the
        // success key in the reply body.
        var refused = await a.UploadAsync(RequestKind.UploadImage, "profile", "not a picture"u8.ToArray());
        Assert.Contains("\"success\":0", await refused.Content.ReadAsStringAsync());
        var answer = await a.UploadAsync(RequestKind.UploadImage, "profile", ProfilePlayers.Png());
        var reply = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(1, reply["success"]!.GetValue<int>());

        var address = (await a.RecordAsync())["profileImg"]!.GetValue<string>();
        Assert.Equal(reply["profileImg"]!.GetValue<string>(), address);
        // The stored name is 32 lowercase hex digits plus .png, so it holds nothing the uploader
        // chose. Fetching the address must give back the uploaded bytes unchanged.
        Assert.Matches("/brimvale/uploads/pictures/[0-9a-f]{32}\\.png$", address);
        Assert.Equal(ProfilePlayers.Png(), await players.Server.Http.GetByteArrayAsync(address));
        // The slash is written as %2F because a plain "../" would be folded away by the Uri class
        // before sending, and the server would not see the climb out of the folder.
        var dotted = await players.Server.Http.GetAsync(players.Server.Host.RestUrl + "/brimvale/uploads/pictures/..%2Fbrimvale.db");
        Assert.False(dotted.IsSuccessStatusCode);
    }

    /// <summary>
    /// Brings a player to an exact balance. The ledger is given a difference, not a total: with 200
    /// held and 500 wanted it moves +300, and a lower target gives a negative move.
    /// </summary>
    private static async Task SetGoldAsync(ProfilePlayers players, ProfilePlayers.Player who, long gold)
    {
        var ledger = (Brimvale.Server.Data.Ledger)players.Server.Host.Services.GetService(typeof(Brimvale.Server.Data.Ledger))!;
        using var move = ledger.Begin();
        Assert.True(move.TryMove(who.AccountId, Brimvale.Server.Data.Currency.Gold, gold - await who.GoldAsync(), "test", "test"));
        // Committed before returning, so that the requests which follow work with the new balance.
        move.Commit();
    }
}
