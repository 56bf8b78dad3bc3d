/*
 * Shows achievement and honor badges in two tabs that share one detail pop-up. Start requests list
 * 1; its reply comes through OnServerResponseFound to ShowBadges, which fills the achievement tab
 * and only then requests list 2 for the honor tab. Replies are told apart by their order, through
 * isAchievementBadge, not by anything in them. Tapping a row opens the detail through
 * OpenBadgePanel, and the arrows reach the same method through ApplyNextTemplate. Build creates
 * the node tree, whose node and button names are the strings the handler later looks up or
 * switches on, so both sides must change together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

/// <summary>One badge: achievement badges have three tiers with a picture and an objective each; honor badges one picture.</summary>
public sealed class StoreBadgeInfo
{
    /// <summary>
    /// Comes from "badgeId" or "honorId" depending on the list. It must be unique within its list,
    /// because the arrows find the current position by it.
    /// </summary>
    public int id;
    public string title = "";
    /// <summary>
    /// File names that Rebuild appends to the list's imgUrl; they stay empty for honor badges.
    /// </summary>
    public string bronzeImageName = "", silverImageName = "", goldImageName = "";
    public string bronzeAmount = "", silverAmount = "", goldAmount = "";
    public string image = "";
    /// <summary>
    /// Null until the download delivers a texture, and still null if it delivers none. The detail
    /// reads them at the moment it is drawn, so a picture arriving later appears the next time the
    /// badge or tier is shown.
    /// </summary>
    public Texture? imagePic, bronzePic, silverPic, goldPic;
}

/// <summary>One list of the badge panel.</summary>
public sealed class BadgesInformation
{
    public Node container = null!;
    public List<StoreBadgeInfo> storeBadgeInfo = [];
    public List<Node> rows = [];
    /// <summary>
    /// Put in front of the picture names with no separator added, so it has to end with its own
    /// slash where one is needed.
    /// </summary>
    public string imgUrl = "";
}

/// <summary>
/// The badge panel: achievement and honor badges from the back end, each list a tab, and a detail pop-up that
/// walks a list with its arrows. The own profile opens it from its tier picture.
/// </summary>
public sealed class BadgePanelHandler : Behaviour, IButtonHandler
{
    public BadgesInformation achievementBadgeInfo = new(), honorBadgeInfo = new();
    /// <summary>
    /// The first flag says which list the next reply fills and flips once. The second says which
    /// tab is showing, and decides how the detail looks and which list the arrows walk.
    /// </summary>
    public bool isAchievementBadge = true, isAchievementPanelOpen = true;
    public Node OnBadgeClickPanel = null!;
    public Button nextButton = null!, backButton = null!;
    /// <summary>
    /// Id of the badge in the detail, set by OpenBadgePanel; ApplyNextTemplate turns it back into a
    /// list position.
    /// </summary>
    public int currentStoreInfoId;
    public Node achievementTab = null!, honorTab = null!;

    /// <summary>
    /// The handlers now attached to the three tier buttons. They are kept because a new lambda
    /// would not equal the old one, so unsubscribing needs the same delegate.
    /// </summary>
    private Action? _bronze, _silver, _gold;

    protected override void Start()
    {
        OnBadgeClickPanel.SetActive(false);
        SetPanelBoolean(true);
        Request(1);
    }

    /// <summary>
    /// Type 1 asks for achievements and type 2 for honors. Without a WebServices instance nothing
    /// is sent and both lists stay as they are.
    /// </summary>
    private void Request(int type) =>
        WebServices.instance?.SendRequest(RequestType.GetBadge, Json.Serialize(new { sessionId = WebServices.instance.sessionId, type }), true, true, OnServerResponseFound);

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "achievements":
                SetPanelBoolean(true);
                break;
            case "honors":
                SetPanelBoolean(false);
                break;
            case "next":
                NextButton();
                break;
            case "previous":
                BackButton();
                break;
            case "closeDetail":
                OnBadgeClickPanel.SetActive(false);
                break;
            // Names not handled above go on to OnClickOnButton, which reacts to "close" and
            // ignores the rest.
            default:
                OnClickOnButton(eventName);
                break;
        }
    }

    public void OnClickOnButton(string eventName)
    {
        if (eventName == "close")
        {
            Node.Destroy(Node);
        }
    }

    public void SetPanelBoolean(bool isOn)
    {
        // The flag has to move together with the tabs, since OpenBadgePanel and the arrows read it
        // rather than the tabs' active state.
        isAchievementPanelOpen = isOn;
        achievementTab.SetActive(isOn);
        honorTab.SetActive(!isOn);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A reply with error text, an empty body or another request type is dropped. The honor
        // request is sent from ShowBadges, so it goes out only after the achievement reply has
        // passed these checks.
        if (errorMessage.Length > 0 || serverResponse.Length == 0 || requestType != RequestType.GetBadge)
        {
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        if (SocketPayloadText.IsSuccess(reply))
        {
            ShowBadges(reply!);
        }
    }

    public void ShowBadges(JsonObject reply)
    {
        var url = JsonRead.Text(reply, "imgUrl", "");
        achievementBadgeInfo.imgUrl = url;
        honorBadgeInfo.imgUrl = url;
        // A missing "data", or one that is not an array, gives an empty list, and elements that
        // are not objects are skipped.
        var items = (reply["data"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        if (isAchievementBadge)
        {
            Rebuild(achievementBadgeInfo, items.Select(i => new StoreBadgeInfo
            {
                id = JsonRead.Int(i, "badgeId", 0),
                title = JsonRead.Text(i, "title", ""),
                image = JsonRead.Text(i, "image", ""),
                bronzeImageName = JsonRead.Text(i, "brownImg", ""),
                silverImageName = JsonRead.Text(i, "silverImg", ""),
                goldImageName = JsonRead.Text(i, "goldenImg", ""),
                bronzeAmount = JsonRead.Text(i, "bronzeAmount", ""),
                silverAmount = JsonRead.Text(i, "silverAmount", ""),
                goldAmount = JsonRead.Text(i, "goldenAmount", ""),
            }));
            // Flipped before the second request goes out, so that even an immediate answer lands
            // in the honor branch.
            isAchievementBadge = false;
            Request(2);
        }
        else
        {
            Rebuild(honorBadgeInfo, items.Select(i => new StoreBadgeInfo
            {
                id = JsonRead.Int(i, "honorId", 0),
                title = JsonRead.Text(i, "title", ""),
                image = JsonRead.Text(i, "image", ""),
            }));
        }
    }

    /// <summary>
    /// Replaces a list's entries and rows, then starts the picture downloads. Each download writes
    /// into its entry when it arrives, so rows are usable before their pictures are there.
    /// </summary>
    private void Rebuild(BadgesInformation list, IEnumerable<StoreBadgeInfo> entries)
    {
        // The incoming sequence is lazy and creates new objects on each pass. Copying it once
        // makes the rows, the downloads and the arrows share the same entries.
        list.storeBadgeInfo = [.. entries];
        Utility.EmptyContainerImmediate(list.container);
        list.rows.Clear();
        var count = list.storeBadgeInfo.Count;
        for (var index = 0; index < count; index++)
        {
            var entry = list.storeBadgeInfo[index];
            var row = Row();
            row.SetParent(list.container);
            ProfileUi.SetText(row, "bg/Text", entry.title);
            // A for loop has one variable shared by the closures made in it. Without this copy,
            // every row of a three-badge list would open with index 3.
            var at = index;
            row.GetComponent<Button>()!.OnClick += () => OpenBadgePanel(entry, at, count);
            list.rows.Add(row);
            var icon = row.Find("Icon")?.GetComponent<Image>();
            // The row keeps the badge's own picture; the tier pictures only fill the detail.
            ProfileUi.LoadPicture(list.imgUrl + entry.image, icon, t => entry.imagePic = t);
            // Compared by reference: only the achievement list has tier pictures to load.
            if (list == achievementBadgeInfo)
            {
                Fetch(list.imgUrl + entry.bronzeImageName, t => entry.bronzePic = t);
                Fetch(list.imgUrl + entry.silverImageName, t => entry.silverPic = t);
                Fetch(list.imgUrl + entry.goldImageName, t => entry.goldPic = t);
            }
        }
    }

    /// <summary>
    /// Calls back only with a real texture, so a failed download leaves the entry's field null and
    /// the detail keeps its placeholder tint.
    /// </summary>
    private static void Fetch(string url, Action<Texture> arrived) =>
        ImageDownloader.WebImage.Instance?.DownloadTexture(url, t =>
        {
            if (t != null)
            {
                arrived(t);
            }
        }, true);

    /// <summary>
    /// Builds a row without a parent; Rebuild attaches it and finds the parts by the names "Icon"
    /// and "bg/Text". The size matches the grid cell set in Build.
    /// </summary>
    private static Node Row()
    {
        var palette = UiStyle.Current;
        var row = new Node("Badge");
        row.SizeDelta = new Vector2(260, 300);
        row.AddComponent(new LayoutElement { PreferredWidth = 260, PreferredHeight = 300 });
        row.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
        row.AddComponent(new Button());
        row.AddChild("Icon").Place(0.5f, 0f, 180, 180, 0, 20).AddComponent(new Image { Color = palette.Accent.WithAlpha(0.3f), CornerRadius = 90 });
        var bg = row.AddChild("bg").Place(0.5f, 1f, 250, 70, 0, -10);
        UiStyle.Label(bg, "Text", "", UiStyle.SmallSize, palette.Text).Node.Stretch();
        return row;
    }

    /// <summary>
    /// Fills the detail for one entry, from a row tap or an arrow. The index and count serve only
    /// to decide which arrows are visible; the position itself is remembered through the id.
    /// </summary>
    public void OpenBadgePanel(StoreBadgeInfo entry, int index, int count)
    {
        OnBadgeClickPanel.SetActive(true);
        DetailText("Name", entry.title);
        currentStoreInfoId = entry.id;
        SetImage("Bronze", entry.bronzePic);
        SetImage("Silver", entry.silverPic);
        SetImage("Gold", entry.goldPic);
        // The detail starts on the bronze tier. Honor badges have no amounts, so for them this
        // clears the text left by the previous badge.
        DetailText("Objective", entry.bronzeAmount);
        var tiers = new[] { "Bronze", "Silver", "Gold" }.Select(n => OnBadgeClickPanel.FindDeep(n)!).ToArray();
        // The open tab decides the layout, not the entry: achievements get three tier buttons,
        // honors hide them and show their single picture.
        if (isAchievementPanelOpen)
        {
            // The same three buttons serve every badge, so the handler of the previous badge must
            // go first, or one tap would also show that badge's tier.
            Rebind(tiers[0].GetComponent<Button>()!, ref _bronze, () => ShowSelectedBadge(entry, 1));
            Rebind(tiers[1].GetComponent<Button>()!, ref _silver, () => ShowSelectedBadge(entry, 2));
            Rebind(tiers[2].GetComponent<Button>()!, ref _gold, () => ShowSelectedBadge(entry, 3));
            SetImage("Icon", entry.bronzePic);
            foreach (var tier in tiers)
            {
                tier.SetActive(true);
            }
        }
        else
        {
            foreach (var tier in tiers)
            {
                tier.SetActive(false);
            }

            SetImage("Icon", entry.imagePic);
        }

        // With three badges, index 0 shows only next, index 1 both arrows and index 2 only back; a
        // single badge shows neither.
        nextButton.Node.SetActive(count > 1 && index < count - 1);
        backButton.Node.SetActive(count > 1 && index > 0);
    }

    /// <summary>
    /// Swaps the button's handler for the new one and stores it in the caller's field through ref,
    /// ready for the next swap. On first use the field is null and there is nothing to remove.
    /// </summary>
    private static void Rebind(Button button, ref Action? held, Action action)
    {
        if (held != null)
        {
            button.OnClick -= held;
        }

        held = action;
        button.OnClick += action;
    }

    /// <summary>
    /// A null picture is assigned too, which removes the previous badge's texture and leaves the
    /// tinted placeholder. A part that is not found is skipped.
    /// </summary>
    private void SetImage(string part, Texture? picture)
    {
        if (OnBadgeClickPanel.FindDeep(part)?.GetComponent<Image>() is { } image)
        {
            image.Texture = picture;
            image.Color = picture == null ? UiStyle.Current.Accent.WithAlpha(0.3f) : Color.White;
        }
    }

    private void DetailText(string part, string text)
    {
        if (OnBadgeClickPanel.FindDeep(part)?.GetComponent<Label>() is { } label)
        {
            Utility.UpdateRTLText(label, text);
        }
    }

    /// <summary>
    /// Switches the open detail to tier 1, 2 or 3 of the same badge. For any other number the
    /// objective is null and the icon and text stay as they are; the test is on the objective
    /// because a valid tier may still have no picture.
    /// </summary>
    public void ShowSelectedBadge(StoreBadgeInfo entry, int tier)
    {
        DetailText("Name", entry.title);
        var (picture, objective) = tier switch
        {
            1 => (entry.bronzePic, entry.bronzeAmount),
            2 => (entry.silverPic, entry.silverAmount),
            3 => (entry.goldPic, entry.goldAmount),
            _ => (null, (string?)null),
        };
        if (objective != null)
        {
            SetImage("Icon", picture);
            DetailText("Objective", objective);
        }
    }

    public void NextButton() => ApplyNextTemplate(isAchievementPanelOpen ? achievementBadgeInfo : honorBadgeInfo, true);

    public void BackButton() => ApplyNextTemplate(isAchievementPanelOpen ? achievementBadgeInfo : honorBadgeInfo, false);

    /// <summary>
    /// Moves the detail one place along the given list. From index 1 of 3, next opens index 2 and
    /// back opens index 0.
    /// </summary>
    public void ApplyNextTemplate(BadgesInformation list, bool isNext)
    {
        var index = list.storeBadgeInfo.FindIndex(b => b.id == currentStoreInfoId);
        // The id is not in this list, for instance when no badge has been opened yet, so there is
        // no position to move from.
        if (index < 0)
        {
            return;
        }

        var to = isNext ? index + 1 : index - 1;
        // There is no wrap-around: stepping past either end leaves the current badge open.
        if (to < 0 || to >= list.storeBadgeInfo.Count)
        {
            return;
        }

        OpenBadgePanel(list.storeBadgeInfo[to], to, list.storeBadgeInfo.Count);
    }

    /// <summary>
    /// Builds the panel without a parent and returns its root, so the caller decides where it goes.
    /// Arabic mirrors the positions, while the event names stay the same in both languages.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Badges", rtl ? "الشارات" : "Badges", palette, 980, 1400);
        popUp.Root.SetParent(null);
        var body = popUp.Body;
        var tabs = body.AddChild("Tabs").Place(0.5f, 0f, 800, 100);
        UiStyle.Button(tabs, "achievements", "", palette).Node.Place(rtl ? 1f : 0f, 0f, 390, 100);
        UiStyle.Button(tabs, "honors", "", palette, primary: false).Node.Place(rtl ? 0f : 1f, 0f, 390, 100);
        ProfileUi.SetCaption(tabs.Find("achievements")!.GetComponent<Button>()!, rtl ? "الإنجازات" : "Achievements");
        ProfileUi.SetCaption(tabs.Find("honors")!.GetComponent<Button>()!, rtl ? "الأوسمة" : "Honors");
        // Leaves 120 units at the top for the tab buttons and room at the bottom for the close
        // button. The grid sits in a child named "Content", which becomes the list's container.
        Node List(string name)
        {
            var scroll = body.AddChild(name).Stretch(0, 120, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
            var content = scroll.AddChild("Content").Stretch();
            content.AddComponent(new GridLayoutGroup { CellSize = new Vector2(260, 300), Spacing = new Vector2(20, 20) });
            return scroll;
        }

        var achievements = List("Achievements");
        var honors = List("Honors");
        var close = UiStyle.Button(body, "close", rtl ? "إغلاق" : "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);

        var detail = UiStyle.PopUp(popUp.Root, "Detail", "", palette, 900, 1000);
        var d = detail.Window.Node;
        UiStyle.Label(d, "Name", "", UiStyle.HeadingSize, palette.Text).Node.Place(0.5f, 0f, 800, 80, 0, 20);
        d.AddChild("Icon").Place(0.5f, 0f, 260, 260, 0, 120).AddComponent(new Image { CornerRadius = 130 });
        var objective = UiStyle.Label(d, "Objective", "", UiStyle.BodySize, palette.MutedText);
        objective.Node.Place(0.5f, 0f, 800, 80, 0, 400);
        string[] tiers = ["Bronze", "Silver", "Gold"];
        for (var i = 0; i < 3; i++)
        {
            // The offset (i - 1) * 200 gives -200, 0 and 200, which centres the three tiers.
            var tier = d.AddChild(tiers[i]).Place(0.5f, 0f, 160, 160, (i - 1) * 200, 500);
            tier.AddComponent(new Image { CornerRadius = 80 });
            tier.AddComponent(new Button());
        }

        // In Arabic the next arrow sits on the left and takes the opposite icon, but it still
        // raises "next", so the list order is unaffected.
        var next = UiStyle.IconButton(d, "next", rtl ? GameIcon.Previous : GameIcon.Next, palette);
        next.Node.Place(rtl ? 0f : 1f, 0.5f, 110, 110, rtl ? 20 : -20, 0);
        var back = UiStyle.IconButton(d, "previous", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        back.Node.Place(rtl ? 1f : 0f, 0.5f, 110, 110, rtl ? -20 : 20, 0);
        var closeDetail = UiStyle.Button(d, "closeDetail", rtl ? "رجوع" : "Back", palette, primary: false);
        closeDetail.Node.Place(0.5f, 1f, 360, UiStyle.ButtonHeight, 0, -20);
        // The initializer sets the references before the component is attached, so they are in
        // place when Start uses the detail and the tabs.
        return popUp.Root.AddComponent(new BadgePanelHandler
        {
            achievementBadgeInfo = new BadgesInformation { container = achievements.Find("Content")! },
            honorBadgeInfo = new BadgesInformation { container = honors.Find("Content")! },
            achievementTab = achievements,
            honorTab = honors,
            OnBadgeClickPanel = detail.Root,
            nextButton = next,
            backButton = back,
        }).Node;
    }
}
