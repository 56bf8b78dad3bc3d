/*
 * Shows the FAQ categories one at a time and lets each question unfold its answer. Build makes the
 * node tree and attaches FAQScript, whose Awake takes both lists from the settings or requests
 * them; ShowCategory then creates the titles and opens the first category. SpawnFaq fills the list
 * with FAQAnswerHandleUI rows for the chosen category id, and the arrows reach it again through
 * ShowNextCategory. Rows find the screen through the static instance when their height changes,
 * because both they and SpawnFaq switch the list layout off and leave a delayed SetContainer to
 * switch it on again.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The FAQ screen: one category at a time under a title strip with previous and next, its questions below,
/// each opening its answer. It opens at once from the lists Settings fetched ahead, or fetches both itself and
/// builds once both are in, in whichever order they arrive.
/// </summary>
public sealed class FAQScript : Behaviour, IButtonHandler
{
    /// <summary>
    /// Seconds between filling the list and switching its layout back on.
    /// </summary>
    public const float LayoutDelay = 0.2f;

    public static FAQScript? instance { get; private set; }

    public Node categoryContainer = null!;
    public Node faqContainer = null!;
    public VerticalLayoutGroup? faqLayout;
    public AllFAQ allFAQ = new();
    public AllCategory allCategory = new();
    /// <summary>
    /// Title nodes in the same order as allCategory.data, so one index serves both lists;
    /// ShowCategory rebuilds them together.
    /// </summary>
    public List<Node> allCategoryObjectes = [];
    public Button btnNext = null!;
    public Button btnPre = null!;
    public Image? nextImage;
    public Image? preImage;
    /// <summary>
    /// Index into allCategory.data, where -1 means no category has been opened yet.
    /// </summary>
    public int currentCategoryIndex = -1;
    public Node? lastSelectedCat;

    private ThemePalette _palette = UiStyle.Blue;
    /// <summary>
    /// Set when a reply has been handled, even if its text could not be parsed, so an empty list
    /// still counts as arrived.
    /// </summary>
    private bool _haveFaqs;
    private bool _haveCategories;

    /// <summary>
    /// Returns a root without a parent, leaving the caller to attach it. The language chosen here
    /// settles the title, the close caption and the arrows, while the questions follow the English
    /// property.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "FAQScreen", rtl ? "الأسئلة الشائعة" : "FAQ", palette, 960, 1700);
        // The Holder node serves just as a parent during construction, so the root is detached
        // from it here.
        popUp.Root.SetParent(null);
        var strip = popUp.Body.AddChild("TitleStrip").Place(0.5f, 0f, 840, 110);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
        // The arrows point along the reading direction, so they swap in Arabic.
        var pre = UiStyle.IconButton(strip, "previous", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        pre.Node.Place(0f, 0.5f, 110, 96, 8, 0);
        pre.Node.Pivot = new Vector2(0f, 0.5f);
        UiStyle.Mirror(pre.Node, rtl);
        // The names "previous" and "next" keep their meaning in both languages, as OnButtonClick
        // matches on them; just the icon and the side change.
        var next = UiStyle.IconButton(strip, "next", rtl ? GameIcon.Previous : GameIcon.Next, palette);
        next.Node.Place(1f, 0.5f, 110, 96, -8, 0);
        next.Node.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(next.Node, rtl);
        // The side margins keep titles clear of the arrows: 8 inset plus 110 width is 118, which
        // leaves 12 of the 130.
        var categories = strip.AddChild("Categories").Stretch(130, 0, 130, 0);

        var list = Widgets.VerticalList(popUp.Body, "Questions", 16);
        // The top margin of 140 clears the 110-high strip by 30, and the bottom margin leaves room
        // for the close button.
        list.Node.Stretch(0, 140, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        var close = UiStyle.Button(popUp.Body, "close", rtl ? "إغلاق" : "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.Node.Pivot = new Vector2(0.5f, 1f);
        MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.FAQScreen);
        // The initializer fills these fields before AddComponent receives the component, so Awake
        // can rely on the containers and buttons being set.
        popUp.Root.AddComponent(new FAQScript
        {
            categoryContainer = categories,
            faqContainer = list.Content,
            faqLayout = list.Content.GetComponent<VerticalLayoutGroup>(),
            btnNext = next,
            btnPre = pre,
            _palette = palette,
        });
        return popUp.Root;
    }

    /// <summary>
    /// Falls back to English when there is no game manager.
    /// </summary>
    private static bool English => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    protected override void Awake()
    {
        instance = this;
        Utility.EmptyContainer(categoryContainer);
        // The arrow picture is the image on the button's first child, or the button's own image if
        // that is missing; checkPlusMinus fades it.
        nextImage = btnNext.Node.Children.FirstOrDefault()?.GetComponent<Image>() ?? btnNext.Node.GetComponent<Image>();
        preImage = btnPre.Node.Children.FirstOrDefault()?.GetComponent<Image>() ?? btnPre.Node.GetComponent<Image>();
        if (SettingsManager.Instance is { IsAlive: true } settings)
        {
            allFAQ = settings.GetAllFAQData();
            allCategory = settings.GetAllCategoryData();
        }

        // Both lists must have entries to skip the requests. If either is empty, both are fetched
        // again and replaced.
        if (allFAQ.data.Count > 0 && allCategory.data.Count > 0)
        {
            ShowCategory();
            return;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.LoadingScreen);
        WebServices.instance?.SendRequest(RequestType.GetFaqData, "{}", true, true, OnServerResponseFound);
        WebServices.instance?.SendRequest(RequestType.GetFaqCategory, "{}", true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Clears the static just when it still points here, so a newer screen that has taken it over
    /// keeps its reference.
    /// </summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // The back key is ignored while the menu reports another screen in front of this one.
        if (GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.FAQScreen))
        {
            CloseFaq();
        }
    }

    /// <summary>
    /// Handles both replies. Each one stores its list and raises its flag, and the one that
    /// completes the pair builds the screen.
    /// </summary>
    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        var menu = MainMenuController.instance;
        // The loading screen is requested on each reply and removed in ShowCategory, so it remains
        // up while the second list is outstanding.
        menu?.ShowScreen(MainMenuScreens.LoadingScreen);
        // With isShowErrorMessage set, an error text or an empty response ends here before any
        // flag is raised, so that reply cannot trigger the build. With it unset, the response goes
        // on to be parsed.
        if (isShowErrorMessage && (errorMessage.Length > 0 || serverResponse.Length == 0))
        {
            menu?.ShowMessage(errorMessage.Length > 0 ? errorMessage : GameText.gameTextData.errorText.responseNotFound, null, "OK");
            return;
        }

        switch (requestType)
        {
            case RequestType.GetFaqData:
                // Text that does not parse becomes an empty list rather than null, which keeps the
                // later loops and counts valid.
                allFAQ = Json.TryDeserialize<AllFAQ>(serverResponse, out var faqs) && faqs != null ? faqs : new AllFAQ();
                _haveFaqs = true;
                break;
            case RequestType.GetFaqCategory:
                allCategory = Json.TryDeserialize<AllCategory>(serverResponse, out var categories) && categories != null ? categories : new AllCategory();
                _haveCategories = true;
                break;
            default:
                Log.Info("Unhandled server response found in the FAQ: " + requestType);
                return;
        }

        // The titles need both lists, and they may come back in either order.
        if (_haveFaqs && _haveCategories)
        {
            ShowCategory();
        }
    }

    /// <summary>
    /// Builds one hidden title per category, then moves the index forward by one: on the first call
    /// -1 becomes 0 and the first category opens. With no categories, -1 is not below -1, so
    /// nothing opens and both arrows end up disabled.
    /// </summary>
    public void ShowCategory()
    {
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        Utility.EmptyContainer(categoryContainer);
        allCategoryObjectes.Clear();
        foreach (var category in allCategory.data)
        {
            var title = categoryContainer.AddChild("Category").Stretch();
            var label = UiStyle.Label(title, "Text", "", UiStyle.BodySize, _palette.Text);
            label.Node.Stretch();
            Utility.UpdateRTLText(label, category.GetCatTitle(English));
            // Titles share the same stretched area, so they start hidden and SpawnFaq reveals the
            // selected one.
            title.SetActive(false);
            allCategoryObjectes.Add(title);
        }

        if (currentCategoryIndex < allCategoryObjectes.Count - 1)
        {
            currentCategoryIndex++;
            SpawnFaq(allCategory.data[currentCategoryIndex].faqCatId, allCategoryObjectes[currentCategoryIndex]);
        }

        checkPlusMinus();
    }

    /// <summary>
    /// Replaces the rows with those whose faqCatId equals id exactly; a category without questions
    /// leaves the list empty.
    /// </summary>
    public void SpawnFaq(double id, Node selectedCat)
    {
        Utility.EmptyContainer(faqContainer);
        // The layout stays off while rows are added and comes back through the delayed
        // SetContainer below.
        ResetContainer();
        lastSelectedCat?.SetActive(false);
        selectedCat.SetActive(true);
        lastSelectedCat = selectedCat;
        // Runs from the last record to the first, so rows are created in the reverse of the order
        // in the data.
        for (var i = allFAQ.data.Count - 1; i >= 0; i--)
        {
            var faq = allFAQ.data[i];
            if (faq.faqCatId == id)
            {
                FAQAnswerHandleUI.Build(faqContainer, _palette).AssignFaqData(faq, English);
            }
        }

        Invoke(SetContainer, LayoutDelay);
    }

    /// <summary>
    /// Matches the arrows to the index. With 3 categories, index 0 enables just next, 1 enables
    /// both and 2 just previous; a disabled arrow is drawn at half opacity.
    /// </summary>
    public void checkPlusMinus()
    {
        var count = allCategory.data.Count;
        var canNext = currentCategoryIndex < count - 1;
        var canPrevious = currentCategoryIndex > 0;
        btnNext.Interactable = canNext;
        btnPre.Interactable = canPrevious;
        Utility.SetImageOpacity(nextImage, canNext ? 1f : 0.5f);
        Utility.SetImageOpacity(preImage, canPrevious ? 1f : 0.5f);
    }

    /// <summary>
    /// Steps one category without wrapping round. At either end it refreshes the arrows and
    /// returns, leaving the rows as they are.
    /// </summary>
    public void ShowNextCategory(bool IsNext)
    {
        var count = allCategory.data.Count;
        if (IsNext)
        {
            if (currentCategoryIndex >= count - 1)
            {
                checkPlusMinus();
                return;
            }

            currentCategoryIndex++;
        }
        else
        {
            // An index equal to the count is pulled back to the last entry before stepping: with 3
            // categories, 3 becomes 2 and then 1.
            if (currentCategoryIndex == count)
            {
                currentCategoryIndex = count - 1;
            }

            if (currentCategoryIndex < 1)
            {
                checkPlusMinus();
                return;
            }

            currentCategoryIndex--;
        }

        SpawnFaq(allCategory.data[currentCategoryIndex].faqCatId, allCategoryObjectes[currentCategoryIndex]);
        checkPlusMinus();
    }

    /// <summary>
    /// First half of a pair: whoever calls this must schedule SetContainer, or the rows will stay
    /// without a layout.
    /// </summary>
    public void ResetContainer()
    {
        if (faqLayout != null)
        {
            faqLayout.Enabled = false;
        }
    }

    public void SetContainer()
    {
        if (faqLayout != null)
        {
            faqLayout.Enabled = true;
        }
    }

    /// <summary>
    /// These strings must match the button names given in Build.
    /// </summary>
    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "next":
                ShowNextCategory(true);
                break;
            case "previous":
                ShowNextCategory(false);
                break;
            case "close":
                CloseFaq();
                break;
        }
    }

    public void CloseFaq() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.FAQScreen);
}

/// <summary>One question row: a tap opens or closes its answer.</summary>
public sealed class FAQAnswerHandleUI : Behaviour
{
    /// <summary>
    /// Heights of the question part and of the answer below it; an open row is 130 + 230 = 360
    /// high.
    /// </summary>
    public const float ClosedHeight = 130;
    public const float AnswerHeight = 230;
    public const float ReflowDelay = 0.1f;

    public Label txtQuestion = null!;
    public Label txtAnswer = null!;
    public Node AnswerObj = null!;
    public Node rightArrow = null!;
    public Node downArrow = null!;
    public bool isShowingAnswer;

    /// <summary>
    /// The height the list layout reads, kept equal to the row's own height.
    /// </summary>
    private LayoutElement? _size;

    /// <summary>
    /// Creates a closed row without text; AssignFaqData must follow to fill it.
    /// </summary>
    public static FAQAnswerHandleUI Build(Node list, ThemePalette palette)
    {
        var row = list.AddChild("Question");
        row.SizeDelta = new Vector2(0, ClosedHeight);
        row.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.07f), CornerRadius = UiStyle.ButtonRadius });
        var size = row.AddComponent(new LayoutElement { PreferredHeight = ClosedHeight });
        var rtl = UiStyle.IsRightToLeft;
        var head = row.AddChild("Head").Place(0f, 0f, 0, ClosedHeight);
        // Spreading the anchors across the row makes the width relative to it, so a SizeDelta of 0
        // means full width.
        head.AnchorMax = new Vector2(1, 0);
        head.SizeDelta = new Vector2(0, ClosedHeight);
        var question = UiStyle.Label(head, "Question", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        question.WordWrap = true;
        // The wide margin of 100 is on the arrow's side, where the arrow takes 56 plus an inset of
        // 28, or 84.
        question.Node.Stretch(rtl ? 100 : 32, 8, rtl ? 32 : 100, 8);
        var right = GameIcons.Add(head, rtl ? GameIcon.Previous : GameIcon.Next, 56, palette.Accent, name: "RightArrow");
        right.Place(1f, 0.5f, 56, 56, -28, 0);
        right.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(right, rtl);
        // Both arrows occupy the same spot and one is visible at a time; a new row is closed, so
        // this one starts hidden.
        var down = GameIcons.Add(head, GameIcon.Down, 56, palette.Accent, name: "DownArrow");
        down.Place(1f, 0.5f, 56, 56, -28, 0);
        down.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(down, rtl);
        down.SetActive(false);
        // Offset by ClosedHeight so that the answer begins right under the question.
        var answerArea = row.AddChild("Answer").Place(0f, 0f, 0, AnswerHeight, 0, ClosedHeight);
        answerArea.AnchorMax = new Vector2(1, 0);
        answerArea.SizeDelta = new Vector2(0, AnswerHeight);
        var answer = UiStyle.Label(answerArea, "Text", "", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        answer.WordWrap = true;
        answer.Node.Stretch(32, 0, 32, 16);
        answerArea.SetActive(false);
        var handler = row.AddComponent(new FAQAnswerHandleUI
        {
            txtQuestion = question,
            txtAnswer = answer,
            AnswerObj = answerArea,
            rightArrow = right,
            downArrow = down,
            _size = size,
        });
        row.AddComponent(new Button()).OnClick += handler.OnShowAnswer;
        return handler;
    }

    public void AssignFaqData(FaqData faq, bool english)
    {
        Utility.UpdateRTLText(txtQuestion, faq.GetQuestion(english));
        Utility.UpdateRTLText(txtAnswer, faq.GetAnswer(english) + "\n");
    }

    /// <summary>
    /// Toggles this row alone; other open rows stay open.
    /// </summary>
    public void OnShowAnswer()
    {
        isShowingAnswer = !isShowingAnswer;
        rightArrow.SetActive(!isShowingAnswer);
        downArrow.SetActive(isShowingAnswer);
        AnswerObj.SetActive(isShowingAnswer);
        var height = isShowingAnswer ? ClosedHeight + AnswerHeight : ClosedHeight;
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, height);
        // Both sizes have to change: the row's own size draws it, while the preferred height tells
        // the layout how far to push the rows below.
        if (_size != null)
        {
            _size.PreferredHeight = height;
        }

        // The list flows again around the row's new height.
        if (FAQScript.instance is { IsAlive: true } screen)
        {
            screen.ResetContainer();
            screen.Invoke(screen.SetContainer, ReflowDelay);
        }
    }
}
