/*
 * Runs the FAQ screen inside a booted game, from a guest's sign-in to category moves, answers and
 * a failed reply. xUnit makes a new instance for each test, so InitializeAsync gives each one its
 * own host and DisposeAsync takes it down. Every test calls SignIn first. The Settings test then
 * uses the lists the game fetched itself, while the others go through OpenOffline and hand their
 * replies to OnServerResponseFound. ThreeCategories builds those replies, and Questions reads the
 * resulting rows back.
 */
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Account;

/// <summary>The FAQ screen: opening from Settings' lists, fetching its own, moving between categories, answers.</summary>
public sealed class FaqTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync() => _game = await MenuTestHost.StartAsync();

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private static string B64(string text) => Utility.ToBase64String(text);

    /// <summary>Three categories; the first holds questions A then B, the second none, the third one.</summary>
    private static (string Categories, string Faqs) ThreeCategories()
    {
        // Titles travel as Base64 in both languages, while the ids stay plain numbers that the
        // questions refer to.
        var categories = new JsonArray();
        foreach (var (id, english, arabic) in new[] { (1, "Playing", "اللعب"), (2, "Account", "الحساب"), (3, "Friends", "الأصدقاء") })
        {
            categories.Add(new JsonObject { ["faqCatId"] = id, ["catTitle"] = B64(english), ["catTitleArabic"] = B64(arabic) });
        }

        // The entries are out of category order on purpose: ids 1 and 3 belong to category 1 and
        // id 2 to category 3. Category 2 has no entry, which covers the empty list. The category's
        // rows come out last entry first, so category 1 reads B? and then A?.
        var faqs = new JsonArray();
        foreach (var (id, category, question, arabic) in new[] { (1, 1, "A?", "أ؟"), (2, 3, "C?", "ج؟"), (3, 1, "B?", "ب؟") })
        {
            faqs.Add(new JsonObject
            {
                ["faqId"] = id,
                ["faqCatId"] = category,
                ["catTitle"] = "x",
                ["questions"] = B64(question),
                ["questionArabic"] = B64(arabic),
                ["answer"] = B64("Answer " + question),
                ["answerArabic"] = B64("جواب " + arabic),
            });
        }

        return (Reply(categories), Reply(faqs));
    }

    /// <summary>
    /// Both lists share this envelope, with the array under "data". A JsonNode can have only one
    /// parent, so an array can be wrapped here only once.
    /// </summary>
    private static string Reply(JsonArray data) => new JsonObject { ["success"] = 1, ["status"] = true, ["message"] = "found", ["data"] = data }.ToJsonString();

    private void SignIn()
    {
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub();
    }

    /// <summary>
    /// The FAQ screen opened without Settings: its two requests go out while the device is offline, and the test
    /// answers them itself instead of the no-internet notices.
    /// </summary>
    private FAQScript OpenOffline()
    {
        // The order matters. The network goes off before the screen is shown, the frame lets its
        // requests start, and stopping the coroutines ends them before they can report a missing
        // connection. Only then does the network come back. The loading screen must still be up,
        // which shows that the FAQ is waiting for its lists.
        _game.Online = false;
        _game.Menu.ShowScreen(MainMenuScreens.FAQScreen);
        _game.Host.Frame();
        WebServices.instance!.StopAllCoroutines();
        _game.Online = true;
        _game.Host.Step(0.2);
        Assert.NotNull(_game.Screen(MainMenuScreens.LoadingScreen));
        return FAQScript.instance!;
    }

    /// <summary>
    /// Rows that are no longer alive may still be among the children after a category change, so
    /// they are left out. The order of the result is the order on the screen.
    /// </summary>
    private static List<string> Questions(FAQScript faq) =>
        faq.faqContainer.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<FAQAnswerHandleUI>()!.txtQuestion.Text).ToList();

    [Fact]
    public void Opened_from_Settings_with_both_lists_in_it_sends_nothing_and_shows_the_first_category()
    {
        SignIn();
        _game.Click(MenuHandller.instance!.Node.Find("ChestStrip/settings"));
        // Both lists must be in Settings before the tap, because the test is about the screen
        // being built from them without a request.
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && s.allFAQ.data.Count > 0 && s.allCategory.data.Count > 0);
        _game.Host.Step(0.2);
        // Offline, any request would end in the no-internet message.
        _game.Online = false;

        _game.Click(SettingsManager.Instance!.Node.FindDeep("faq"));
        var faq = FAQScript.instance!;
        Assert.Equal(0, faq.currentCategoryIndex);
        Assert.Equal("Playing", faq.allCategoryObjectes[0].Find("Text")!.GetComponent<Label>()!.Text);
        Assert.NotEmpty(Questions(faq));
        _game.Host.Step(1);
        // A missing message screen and an empty text both count as no message. The second that
        // passes before gives a stray request time to fail and show itself.
        Assert.Equal("", _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "");
        Assert.False(_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
    }

    /// <summary>
    /// Runs the same two replies in both orders, so neither list may depend on the other having
    /// arrived.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fetched_lists_build_the_screen_once_both_are_in_whichever_comes_first(bool questionsFirst)
    {
        SignIn();
        var (categories, faqs) = ThreeCategories();
        var faq = OpenOffline();
        Assert.Empty(faq.allCategoryObjectes);

        var first = questionsFirst ? (RequestType.GetFaqData, faqs) : (RequestType.GetFaqCategory, categories);
        var second = questionsFirst ? (RequestType.GetFaqCategory, categories) : (RequestType.GetFaqData, faqs);
        faq.OnServerResponseFound(first.Item1, first.Item2, true, "");
        _game.Host.Step(0.2);
        // One list alone builds nothing and leaves the loading screen up, whichever of the two it
        // was.
        Assert.Empty(faq.allCategoryObjectes);
        Assert.NotNull(_game.Screen(MainMenuScreens.LoadingScreen));

        faq.OnServerResponseFound(second.Item1, second.Item2, true, "");
        _game.Host.Step(0.3);
        Assert.Equal(3, faq.allCategoryObjectes.Count);
        Assert.Equal(0, faq.currentCategoryIndex);
        Assert.Null(_game.Screen(MainMenuScreens.LoadingScreen));
    }

    /// <summary>
    /// Each letter is one press from category 0, N for next and P for previous. The index stops at
    /// both ends: "P" stays at 0 and "NNN" stays at 2, while "NNPP" goes 1, 2, 1, 0. Next is
    /// refused only at 2 and previous only at 0. Index 1 is the category without questions, so its
    /// list is empty.
    /// </summary>
    [Theory]
    [InlineData("", 0, true, false, new[] { "B?", "A?" })]
    [InlineData("P", 0, true, false, new[] { "B?", "A?" })]
    [InlineData("N", 1, true, true, new string[0])]
    [InlineData("NN", 2, false, true, new[] { "C?" })]
    [InlineData("NNN", 2, false, true, new[] { "C?" })]
    [InlineData("NNP", 1, true, true, new string[0])]
    [InlineData("NNPP", 0, true, false, new[] { "B?", "A?" })]
    public void Previous_and_next_move_within_the_categories_and_list_questions_from_the_last_entry(
        string presses, int index, bool canNext, bool canPrevious, string[] questions)
    {
        SignIn();
        var (categories, faqs) = ThreeCategories();
        var faq = OpenOffline();
        faq.OnServerResponseFound(RequestType.GetFaqCategory, categories, true, "");
        faq.OnServerResponseFound(RequestType.GetFaqData, faqs, true, "");
        _game.Host.Step(0.3);

        foreach (var press in presses)
        {
            _game.Click(press == 'N' ? faq.btnNext.Node : faq.btnPre.Node);
        }

        _game.Host.Step(0.3);
        Assert.Equal(index, faq.currentCategoryIndex);
        Assert.Equal((canNext, canPrevious), (faq.btnNext.Interactable, faq.btnPre.Interactable));
        // The arrow image fades to half alpha when next cannot be pressed, compared to three
        // decimals.
        Assert.Equal(canNext ? 1f : 0.5f, faq.nextImage!.Color.A, 3);
        Assert.Equal(questions, Questions(faq));
        // Changing category must hide the old title as well as show the new one, so exactly one
        // may be active.
        Assert.Single(faq.allCategoryObjectes, c => c.ActiveSelf);
    }

    [Fact]
    public void A_tap_opens_an_answer_and_a_second_closes_it_and_Arabic_reads_the_Arabic_fields()
    {
        SignIn();
        // The language is set before the screen opens and the lists arrive, so that titles and
        // rows are built in Arabic from the start.
        _game.App.languageType = LanguageType.Arabic;
        var (categories, faqs) = ThreeCategories();
        var faq = OpenOffline();
        faq.OnServerResponseFound(RequestType.GetFaqCategory, categories, true, "");
        faq.OnServerResponseFound(RequestType.GetFaqData, faqs, true, "");
        _game.Host.Step(0.3);
        // The first row is the last entry of category 1, so its English fields would read "B?" and
        // "Answer B?".
        var row = faq.faqContainer.Children[0].GetComponent<FAQAnswerHandleUI>()!;
        // Shaped for display, so the texts are compared by what they are not: the English fields.
        foreach (var text in new[] { faq.allCategoryObjectes[0].Find("Text")!.GetComponent<Label>()!.Text, row.txtQuestion.Text, row.txtAnswer.Text })
        {
            Assert.NotEmpty(text.Trim());
            // This compares whole strings with the English texts. The pattern below is stricter
            // and refuses a single Latin letter, which works because the Arabic fields hold none.
            Assert.DoesNotContain(text, new[] { "Playing", "B?", "Answer B?\n" });
            Assert.DoesNotMatch("[A-Za-z]", text);
        }

        _game.Click(row.Node);
        Assert.True(row.isShowingAnswer && row.AnswerObj.ActiveSelf && row.downArrow.ActiveSelf && !row.rightArrow.ActiveSelf);
        _game.Host.Step(0.2);
        _game.Click(row.Node);
        // Negating the whole "or" demands that all three are off, so a half-closed row fails.
        Assert.False(row.isShowingAnswer || row.AnswerObj.ActiveSelf || row.downArrow.ActiveSelf);
        Assert.True(row.rightArrow.ActiveSelf);
    }

    [Fact]
    public void A_failed_list_says_so_and_the_screen_waits_for_the_lists()
    {
        SignIn();
        var faq = OpenOffline();
        // The empty body goes in with the same flag as the good replies, so the text alone makes
        // it count as failed. The player gets the "response not found" message and no category is
        // built.
        faq.OnServerResponseFound(RequestType.GetFaqData, "", true, "");
        _game.Host.Step(0.3);
        Assert.Equal(GameText.gameTextData.errorText.responseNotFound, _game.Screen(MainMenuScreens.Message)!.GetComponent<MessageScript>()!.messageText.Text);
        Assert.Empty(faq.allCategoryObjectes);
    }
}
