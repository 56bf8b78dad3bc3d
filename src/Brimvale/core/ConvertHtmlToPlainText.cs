/*
 * Builds the policies window in code and fills it from one server reply. Build puts this
 * behaviour, the PrivacyPolicy page and a ScreenScript on the same root and wires the buttons;
 * Start then requests GetCMS, OnServerResponseFound fills storeInfo, and OnClickOnButton shows one
 * entry. Buttons and entries are matched only by position, so button 0 shows the first entry of
 * the reply and button 1 the second.
 */
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>
/// The policies screen: the terms and the privacy policy, which the back end sends as HTML, shown in the label's
/// rich-text tags, one document at a time, chosen with one button per document.
/// </summary>
public partial class ConvertHtmlToPlainText : Behaviour
{
    /// <summary>One document of the policies reply.</summary>
    public sealed class storeConditionalInformation
    {
        public string title = "";
        public string description = "";
        public string type = "";
    }

    public Label text = null!;
    public List<storeConditionalInformation> storeInfo = [];
    /// <summary>
    /// Filled by Build in document order, not in screen order, because a button's position here is
    /// the index of its document in storeInfo.
    /// </summary>
    public List<Button> policiesButtons = [];

    /// <summary>
    /// The screen's template: the document's heading, where its web page went with a button to open it again, the
    /// two document buttons, the scrolled document and Close.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.TermsAndConditions)).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette);
        window.Node.Stretch(UiStyle.Space(4), UiStyle.Space(16), UiStyle.Space(4), UiStyle.Space(16));
        var screen = root.AddComponent(new ConvertHtmlToPlainText());
        var heading = UiStyle.Label(window.Node, "Heading", rtl ? "السياسات" : "Policies", UiStyle.TitleSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 900, 110, 0, UiStyle.Space(3));

        // The web page: a line saying where it went, and a button that sends it there again.
        const float pageTop = 140;
        var state = UiStyle.Label(window.Node, "State", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Auto);
        state.WordWrap = true;
        state.Node.Place(rtl ? 1f : 0f, 0f, 560, UiStyle.ButtonHeight, rtl ? -UiStyle.Space(4) : UiStyle.Space(4), pageTop);
        var reopen = UiStyle.Button(window.Node, "reopen", rtl ? "افتح الصفحة مجددًا" : "Open again", palette, primary: false);
        reopen.Node.Place(rtl ? 0f : 1f, 0f, 360, UiStyle.ButtonHeight, rtl ? UiStyle.Space(4) : -UiStyle.Space(4), pageTop);

        const float documentsTop = pageTop + UiStyle.ButtonHeight + 24;
        for (var i = 0; i < 2; i++)
        {
            // Arabic runs from right to left: document 0 takes slot 1 and so starts 470 further
            // right, while its index stays 0.
            var slot = rtl ? 1 - i : i;
            var button = UiStyle.Button(window.Node, "Document" + i, "", palette, primary: false);
            button.Node.Place(0f, 0f, 440, UiStyle.ButtonHeight, UiStyle.Space(4) + slot * 470, documentsTop);
            // Each pass needs its own copy. The closures of a for loop share one i, which is 2
            // once the loop ends, so capturing i would make both buttons ask for document 2.
            var index = i;
            button.OnClick += () => screen.OnClickOnButton(index);
            screen.policiesButtons.Add(button);
        }

        var scroll = Widgets.VerticalList(window.Node, "Document");
        // The document is one label as tall as its text.
        scroll.Content.GetComponent<VerticalLayoutGroup>()!.ChildControlHeight = true;
        // The top inset clears the document buttons and the bottom inset clears Close, so the
        // scrolled text does not run under either.
        scroll.Node.Stretch(UiStyle.Space(4), documentsTop + UiStyle.ButtonHeight + UiStyle.Space(3), UiStyle.Space(4), UiStyle.ButtonHeight + UiStyle.Space(6));
        screen.text = UiStyle.Label(scroll.Content, "Text", "", UiStyle.BodySize, palette.Text, HorizontalAlign.Auto);
        screen.text.RichText = true;
        // The page works on the heading, state line, reopen button and scroll node made above, so
        // it has to be created after them and before Close is wired to it.
        var page = root.AddComponent(new Account.PrivacyPolicy { language = language, txtHeading = heading, txtState = state, reopenButton = reopen, rect = scroll.Node });
        var close = UiStyle.Button(window.Node, "Close", rtl ? "إغلاق" : "Close", palette);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(3));
        close.OnClick += page.Close;
        root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.MainMenu, mainMenuScreen = MainMenuScreens.TermsAndConditions });
        return root;
    }

    protected override void Start() =>
        WebServices.instance?.SendRequest(RequestType.GetCMS, "{}", true, true, OnServerResponseFound);

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // An error, or a reply that is not a JSON object, is only logged; the documents and
        // buttons stay as they were.
        if (errorMessage.Length > 0 || Json.Parse(serverResponse) is not JsonObject reply)
        {
            Log.Info("Unhandled server response found");
            return;
        }

        // A reply without the success key counts as 0 and is ignored in the same way.
        if (JsonRead.Int(reply, "success", 0) != 1)
        {
            return;
        }

        // Cleared first, so that a second reply replaces the entries; appended ones would lie
        // beyond the reach of the two buttons.
        storeInfo.Clear();
        // A missing data array gives no entries. Elements that are not objects are skipped, which
        // moves the later documents up one position and so to another button.
        foreach (var entry in (reply["data"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var document = new storeConditionalInformation
            {
                title = JsonRead.Text(entry, "title", ""),
                description = JsonRead.Text(entry, "description", ""),
                type = JsonRead.Text(entry, "type", ""),
            };
            Log.Debug("Policy document: " + document.type);
            storeInfo.Add(document);
        }

        // Relies on the reply listing the privacy policy second. The type field plays no part in
        // the choice, so a different order in the reply would open the other document.
        OnClickOnButton(Account.LegalLinks.isPrivacyPolicy ? 1 : 0);
    }

    /// <summary>Shows one document; its button is the one that cannot be pressed.</summary>
    public void OnClickOnButton(int index)
    {
        for (var i = 0; i < policiesButtons.Count; i++)
        {
            policiesButtons[i].Interactable = i != index;
            // Captions come from the reply, so they are set only for buttons that have an entry;
            // before the reply arrives a tap changes just which button can be pressed.
            if (i < storeInfo.Count)
            {
                Utility.UpdateRTLText(policiesButtons[i].Node.Find("Text")?.GetComponent<Label>(), " " + storeInfo[i].title.Replace('-', ' '));
            }
        }

        // An index with no entry, such as 1 when the reply held one document, leaves the shown
        // text unchanged.
        if (index >= 0 && index < storeInfo.Count)
        {
            text.Text = "\n\n" + HtmlToPlainText(storeInfo[index].description);
        }
    }

    public void DestroyThisScreen()
    {
        // A screen that is already hiding is left alone, so a repeated call does not toggle it
        // again.
        if (Node.GetComponent<ScreenScript>() is { } screen && !screen.IsHiding())
        {
            screen.ToggleScreen(false);
        }
    }

    // Full entities first, so "&#39;" does not leave its ";" behind the apostrophe.
    private static readonly (string From, string To)[] _replacements =
    [
        ("<p>", "<size=70%>"),
        ("</p>", ""),
        ("<strong>", "<b>"),
        ("</strong>", "</b>"),
        ("<h1>", "<b><size=100%>"),
        ("</h1>", "</b>"),
        ("<h2>", "<b><size=90%>"),
        ("</h2>", "</b>"),
        ("<h3>", "<b>"),
        ("</h3>", "</b>"),
        ("&#39;", "'"),
        ("&#39", "'"),
        ("&nbsp;", " "),
        ("&nbsp", " "),
    ];

    /// <summary>
    /// Runs the replacement pairs in table order over the whole text. Matching is exact and
    /// case-sensitive, so a tag with attributes or in capitals is not converted. An h2 heading, for
    /// example, becomes bold text at size 90%, and its closing tag ends only the bold. Null is
    /// treated as an empty text.
    /// </summary>
    public static string HtmlToPlainText(string? html)
    {
        var text = html ?? "";
        foreach (var (from, to) in _replacements)
        {
            text = text.Replace(from, to, StringComparison.Ordinal);
        }

        return text;
    }
}
