/*
 * Answers the ranking requests by taking a sorted list of standings from IBoardStore and cutting,
 * searching and formatting it in memory. Map registers a handler per request kind; the handlers
 * read the body, require a session, fetch standings and build JSON rows, with the caller's own row
 * in a separate array. Ranks come from positions in the list, so the code relies on the order the
 * store delivers. League holds the weekly grouping as a plain function of the standings.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Profiles;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Competition;

/// <summary>The leaderboard (three boards over a period), the three older rank lists and the weekly league.</summary>
public static class BoardEndpoints
{
    /// <summary>
    /// Used when the request gives no limit above zero.
    /// </summary>
    public const int DefaultLimit = 50;
    public const int MaxLimit = 100;
    public const int RankListLength = 100;
    /// <summary>
    /// The last league of a tier holds what is left over and can be smaller.
    /// </summary>
    public const int LeagueSize = 200;

    /// <summary>Players of a tier share leagues: ten levels a tier.</summary>
    public const int LevelsPerTier = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.Leaderboard, async (HttpContext context, IBoardStore boards, ProfileLinks links) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The numbers are part of the request format; the enum's own values play no part, so
            // its members can be reordered without changing what clients send.
            var measure = body.RequiredInt("type") switch
            {
                1 => Measure.GoldWon,
                2 => Measure.Diamonds,
                3 => Measure.Spent,
                _ => throw new RequestFailure("Field type must be 1, 2 or 3"),
            };
            // A request for 250 rows gets 100, one for 20 gets 20, and zero or a negative number
            // gets 50.
            var limit = body.OptionalInt("limit") is > 0 and var asked ? Math.Min(asked, MaxLimit) : DefaultLimit;
            // Diamonds ranks by the current balance, which has no period, so the dates are not
            // even read and a malformed one does not fail that request.
            var period = measure == Measure.Diamonds ? Period.AllTime : Periods.Read(body.OptionalText("fromDate", 32), body.OptionalText("toDate", 32));
            var all = boards.Standings(measure, period);
            // The standings include accounts with nothing to show, so those are dropped before the
            // limit is applied.
            var top = all.Where(s => s.Amount > 0).Take(limit).ToList();
            var data = new JsonArray([.. top.Select(s => (JsonNode)BoardRow(s, links))]);
            var self = new JsonArray();
            // The caller's own row is sent only when he is not already in the list. It is searched
            // for in the full standings, so he gets it even with an amount of zero.
            if (top.All(s => s.AccountId != session.AccountId) && all.FirstOrDefault(s => s.AccountId == session.AccountId) is { } own)
                self.Add(BoardRow(own, links));
            return Reply.Success(top.Count > 0 ? "Leaderboard found" : "No record found", ("data", data), ("selfdata", self));
        });

        MapRankList(app, RequestKind.GlobalRankList, Measure.Gold);
        MapRankList(app, RequestKind.BillioniareRankList, Measure.GoldAndDiamonds);
        MapRankList(app, RequestKind.LegendStarRankList, Measure.Stars);

        app.MapKind(RequestKind.LeagueRankings, async (HttpContext context, IBoardStore boards, ProfileLinks links, TimeProvider time) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            // The week is taken from the server's clock; the client cannot choose it.
            var league = League(boards.Standings(Measure.GoldWon, Periods.Week(time.GetUtcNow())), session.AccountId);
            var data = new JsonArray();
            foreach (var s in league)
            {
                data.Add(new JsonObject
                {
                    ["playerId"] = s.PlayerId,
                    ["username"] = s.UserName,
                    ["amount"] = Number(s.Amount),
                    ["profileImg"] = links.PhotoUrl(s.AccountId, s.PhotoId),
                    ["frameImg"] = links.FrameUrl(s.FrameId),
                });
            }
            // An index within the league, not the whole tier, so the rank sent below starts again
            // at 1 in each league. It is -1 when the league came back empty, and the self array
            // then stays empty.
            var place = league.FindIndex(s => s.AccountId == session.AccountId);
            var self = new JsonArray();
            if (place >= 0)
            {
                self.Add(new JsonObject
                {
                    ["Username"] = league[place].UserName,
                    ["Amount"] = Number(league[place].Amount),
                    ["Rank"] = Number(place + 1),
                });
            }
            return Reply.Success("League found", ("selfData", self), ("data", data));
        });
    }

    /// <summary>The player's league: players of his tier by the week's winnings, cut into leagues of <see cref="LeagueSize"/>.</summary>
    public static List<Standing> League(IReadOnlyList<Standing> week, long accountId)
    {
        // An account without a standing has no level to find a tier by, so it gets an empty
        // league.
        if (week.FirstOrDefault(s => s.AccountId == accountId) is not { } own)
            return [];
        // Integer division puts levels 0 to 9 in tier 0 and 10 to 19 in tier 1.
        var tier = own.ExperienceLevel / LevelsPerTier;
        // Filtering keeps the incoming order, so the list passed in must already be sorted by
        // amount. Players with no winnings stay in.
        var peers = week.Where(s => s.ExperienceLevel / LevelsPerTier == tier).ToList();
        var index = peers.FindIndex(s => s.AccountId == accountId);
        // Rounds the position down to the start of its league: index 437 gives 437 / 200 = 2, so
        // the league starts at 400. With 450 peers it then holds the remaining 50, which is why
        // the count is capped below.
        var first = index / LeagueSize * LeagueSize;
        return peers.GetRange(first, Math.Min(LeagueSize, peers.Count - first));
    }

    private static void MapRankList(IEndpointRouteBuilder app, RequestKind kind, Measure measure) =>
        app.MapKind(kind, async (HttpContext context, IBoardStore boards, IProfileStore profiles, ProfileCatalogue catalogue, TextFiles texts, ServerAddresses addresses) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var session = context.RequireSession(body.OptionalText("sessionId", 64));
            var all = boards.Standings(measure, Period.AllTime);
            var data = new JsonArray([.. all.Take(RankListLength).Select(s => (JsonNode)RankRow(s, profiles, catalogue, texts))]);
            var self = new JsonArray();
            // Searches the full standings, so a player in place 340 still learns his rank although
            // the list stops at 100. Unlike the leaderboard, this sends the caller's row even when
            // he is in the list.
            var place = all.ToList().FindIndex(s => s.AccountId == session.AccountId);
            if (place >= 0)
            {
                var own = RankRow(all[place], profiles, catalogue, texts);
                own["rank"] = Number(place + 1);
                self.Add(own);
            }
            // The rows carry bare image texts, so the reply adds the base addresses for stock
            // photos, uploaded photos and frames.
            return Reply.Success("Rank list found", ("data", data), ("selfdata", self),
                ("imgPhotoUrl", addresses.RestBaseUrl + ProfileCatalogue.PhotosPath + "/"),
                ("imgUploadUrl", addresses.RestBaseUrl + PictureFiles.ProfilePath + "/"),
                ("imgFrame", addresses.RestBaseUrl + ProfileCatalogue.FramesPath + "/"));
        });

    /// <summary>
    /// The name goes out as Base64 of its UTF-8 bytes here, while the league and rank rows send it
    /// as plain text.
    /// </summary>
    private static JsonObject BoardRow(Standing s, ProfileLinks links) => new()
    {
        ["playerId"] = s.PlayerId,
        ["balance"] = s.Amount,
        ["playerName"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(s.UserName)),
        ["playerImg"] = links.PhotoUrl(s.AccountId, s.PhotoId),
        ["profileFrameId"] = s.FrameId,
    };

    private static JsonObject RankRow(Standing s, IProfileStore profiles, ProfileCatalogue catalogue, TextFiles texts)
    {
        // A photo number above zero picks a stock photo from the catalogue; otherwise the player's
        // uploaded photo is looked up. Either one missing gives an empty text, so the field is
        // present in the row regardless.
        var photo = s.PhotoId > 0
            ? catalogue.Photo(s.PhotoId) is { } stock ? ProfileCatalogue.Text(stock, "image") : ""
            : profiles.UploadedPhoto(s.AccountId) ?? "";
        return new JsonObject
        {
            ["id"] = s.AccountId,
            ["playerId"] = s.PlayerId,
            ["user_name"] = s.UserName,
            ["coins"] = s.Gold,
            ["profile_img"] = photo,
            ["profileFrame"] = catalogue.Frame(s.FrameId) is { } frame ? ProfileCatalogue.Text(frame, "image") : "",
            ["profilePhotoId"] = s.PhotoId,
            ["profileFrameId"] = s.FrameId,
            ["totalGoldDiamond"] = Number(s.Gold + s.Diamond),
            ["star"] = s.Stars,
            ["league"] = s.ExperienceLevel / LevelsPerTier + 1,
            ["country_name"] = texts.CountryName(s.CountryCode),
            ["subscription"] = 0,
        };
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever locale the server runs
    /// under.
    /// </summary>
    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
