/*
 * Serves the help side of the game: question and reason lists from the seed catalogue, complaints
 * sent as forms, and static bilingual pages. The complaint handler checks the session, reasons,
 * texts, reported player and picture in turn, and only then lets SupportStore keep the ticket.
 * ParseIds and DecodeText turn raw form text into values or throw a RequestFailure. The pages come
 * from an in-memory table and are rendered by Page on each request.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Server.Auth;
using Brimvale.Server.Catalogue;
using Brimvale.Server.Replies;
using Brimvale.Server.Requests;

namespace Brimvale.Server.Endpoints;

/// <summary>
/// The FAQ lists, the reason lists of the four complaint forms, the complaint form itself (multipart) and the
/// web pages the settings reply and the game's help links point at.
/// </summary>
public static class SupportEndpoints
{
    public const string PagesPath = "/brimvale/pages";
    public const int MaxTextLength = 1000;
    public const int MaxScreenshotBytes = 2 * 1024 * 1024;
    /// <summary>
    /// A complaint that includes this reason must also carry a description that is more than white
    /// space.
    /// </summary>
    public const int OtherReasonId = 51;

    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would quietly put replacement characters in
    /// the text; DecodeText relies on that exception to refuse the field.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Each form's list by its "type"; the ids are distinct across the lists.
    private static readonly Dictionary<string, string> ReasonLists = new()
    {
        ["1"] = "supportReasons",
        ["2"] = "playerReportReasons",
        ["3"] = "roomReportReasons",
        ["4"] = "messageReportReasons",
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapKind(RequestKind.GetFaqCategory, async (HttpRequest request, SeedCatalogue seed) =>
        {
            await RequestBody.ReadObjectAsync(request);
            return Reply.Success("Categories found", ("data", seed.List("faqCategories", "catTitle", "catTitleArabic")));
        });

        app.MapKind(RequestKind.GetFaqData, async (HttpRequest request, SeedCatalogue seed) =>
        {
            await RequestBody.ReadObjectAsync(request);
            return Reply.Success("Faqs found", ("data", seed.List("faqs", "catTitle", "questions", "questionArabic", "answer", "answerArabic")));
        });

        // GetSupportQuery and GetReportTypes share this path; the "type" says which list.
        app.MapKind(RequestKind.GetSupportQuery, async (HttpRequest request, SeedCatalogue seed) =>
        {
            var body = await RequestBody.ReadObjectAsync(request);
            // Only the texts "1" to "4" are keys, so any other type ends in the failure below.
            if (!ReasonLists.TryGetValue(body.OptionalText("type", 4), out var list))
                throw new RequestFailure("Unknown reason type");
            return Reply.Success("Reasons found", ("data", seed.List(list, "title", "titleArabic")));
        });

        app.MapKind(RequestKind.SubmitSupportQuery, async (HttpContext context, SeedCatalogue seed, SupportStore tickets) =>
        {
            // ReadFormAsync throws its own error on a body that is not a form, so this test comes
            // first to give the client a clear message.
            if (!context.Request.HasFormContentType)
                throw new RequestFailure("The complaint must be a multipart form");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // A missing form field reads as an empty string here and below, so the fields need no
            // null checks.
            var session = context.RequireSession(form["sessionId"].ToString().Trim());
            // Reasons from all four lists are accepted together, whichever form was used. Each
            // catalogue row must have an integer protestId, or this line throws.
            var known = ReasonLists.Values.SelectMany(l => seed.List(l)).OfType<JsonObject>()
                .Select(r => r["protestId"]!.GetValue<int>()).ToHashSet();
            var ids = ParseIds(form["protestId"].ToString(), known);
            var description = DecodeText(form["description"].ToString(), "description");
            if (ids.Contains(OtherReasonId) && description.Trim().Length == 0)
                throw new RequestFailure("Please describe the problem");
            var reportMessage = DecodeText(form["reportMessage"].ToString(), "reportMessage");
            long? reported = null;
            var reportedId = form["reportedPlayerId"].ToString().Trim();
            if (reportedId.Length > 0)
            {
                // The typed id is turned into an account id, so the comparison with the session's
                // account also catches players who enter their own public player id.
                reported = tickets.FindPlayer(reportedId) ?? throw new RequestFailure("No such player");
                if (reported == session.AccountId)
                    throw new RequestFailure("You cannot report yourself");
            }

            var file = form.Files.GetFile("screenshot") ?? throw new RequestFailure("Missing file: screenshot");
            // Checked before the array is allocated, so one request takes at most 2,097,152 bytes
            // for its picture here.
            if (file.Length is 0 or > MaxScreenshotBytes)
                throw new RequestFailure("The screenshot is empty or too large");
            var png = new byte[file.Length];
            // A single read may return fewer bytes than asked for; ReadExactlyAsync fills the
            // whole array or throws.
            await using (var content = file.OpenReadStream())
                await content.ReadExactlyAsync(png, context.RequestAborted);
            if (!PngCheck.IsPng(png))
                throw new RequestFailure("The screenshot is not a PNG picture");
            // Kept last because Add writes a file and a row: a complaint refused by any check
            // above leaves nothing behind.
            var id = tickets.Add(new SupportTicket(session.AccountId, ids, description, reported, reportMessage), png);
            return Reply.Success("Your complaint was received", ("ticketId", id));
        });

        // Names are matched with exact case, so "help" finds its page while "Help" gets the 404
        // reply.
        app.MapGet(PagesPath + "/{name}", (string name) =>
            Pages.TryGetValue(name, out var page)
                ? Results.Content(Page(page.Title, page.English, page.ArabicTitle, page.Arabic), "text/html; charset=utf-8")
                : Reply.Failure("No such page", StatusCodes.Status404NotFound));
    }

    /// <summary>
    /// Turns "3, 51" into [3, 51], keeping the order, provided both ids are known. Empty text
    /// splits into one empty part, which fails to parse, so a returned list holds at least one id.
    /// Signs, unknown ids, repeats and gaps such as "3,,51" refuse the whole complaint.
    /// </summary>
    private static List<int> ParseIds(string text, HashSet<int> known)
    {
        var ids = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !known.Contains(id) || ids.Contains(id))
                throw new RequestFailure("Choose a reason from the list");
            ids.Add(id);
        }

        return ids;
    }

    /// <summary>
    /// Decodes an optional Base64 field; a missing or blank one gives an empty string. The limit
    /// applies to the decoded text in UTF-16 units, so an emoji outside the basic plane counts as
    /// two.
    /// </summary>
    private static string DecodeText(string base64, string field)
    {
        base64 = base64.Trim();
        if (base64.Length == 0)
            return "";
        try
        {
            var text = StrictUtf8.GetString(Convert.FromBase64String(base64));
            return text.Length <= MaxTextLength ? text : throw new RequestFailure($"Field {field} is too long");
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            // Bad Base64 raises FormatException and bad UTF-8 raises DecoderFallbackException;
            // both become the same answer, naming the field.
            throw new RequestFailure($"Field {field} is not valid");
        }
    }

    /// <summary>
    /// The key is the last segment of the page's address, so renaming one breaks links to it. Page
    /// puts these texts into the markup unescaped, so a new entry must write characters such as
    /// &lt; and &amp; as HTML entities.
    /// </summary>
    private static readonly Dictionary<string, (string Title, string English, string ArabicTitle, string Arabic)> Pages = new()
    {
        ["privacy-policy"] = ("Privacy Policy",
            "Brimvale keeps your player id, your name, the logins you link and your game records to run your account. Support tickets keep what you wrote and the picture you attached. Nothing is sold to anyone.",
            "سياسة الخصوصية",
            "تحتفظ بريمفيل بمعرف اللاعب واسمك وطرق الدخول التي تربطها وسجلات ألعابك لتشغيل حسابك. تحتفظ تذاكر الدعم بما كتبته والصورة التي أرفقتها. لا يباع شيء لأحد."),
        ["terms-and-conditions"] = ("Terms and Conditions",
            "Play fair, be kind in chat and keep one account per player. Gold and diamonds have no cash value. Accounts that cheat or abuse others may be suspended.",
            "الشروط والأحكام",
            "العب بنزاهة وكن لطيفاً في الدردشة واحتفظ بحساب واحد لكل لاعب. الذهب والألماس بلا قيمة نقدية. قد يتم إيقاف الحسابات التي تغش أو تسيء للآخرين."),
        ["help"] = ("Help",
            "Open Settings for the FAQ and the support form. Link a mobile number, Facebook or Google to keep your account on a new device.",
            "مساعدة",
            "افتح الإعدادات للأسئلة الشائعة ونموذج الدعم. اربط رقم هاتف أو فيسبوك أو جوجل لتحتفظ بحسابك على جهاز جديد."),
        ["How_to_Play.php"] = ("How to Play",
            "Roll a six to bring a token out. Move your four tokens around the board and into your home column; the first to bring all four home wins. Landing on an opponent sends that token back.",
            "كيف تلعب",
            "ارمِ ستة لتخرج قطعة. حرّك قطعك الأربع حول اللوحة إلى عمود منزلك؛ أول من يوصل القطع الأربع يفوز. الوقوف على قطعة الخصم يعيدها إلى البداية."),
    };

    /// <summary>
    /// Single braces are interpolation holes in this string, so a style block with braces would
    /// need a $$ prefix and doubled braces around the values.
    /// </summary>
    private static string Page(string title, string english, string arabicTitle, string arabic) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Brimvale - {title}</title></head>
        <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto;">
        <section><h1>{title}</h1><p>{english}</p></section>
        <section lang="ar" dir="rtl"><h1>{arabicTitle}</h1><p>{arabic}</p></section>
        </body></html>
        """;
}
