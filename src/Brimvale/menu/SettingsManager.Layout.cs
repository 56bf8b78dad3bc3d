/*
 * Builds the settings window as a tree of nodes and fills the fields of a new SettingsManager with
 * the parts that change later. Both public builders go through Build, which lays out the switch
 * rows and then either an exit button for a match or the language block, links, theme panel and
 * account screen for the menu. Positions are fixed offsets from the top of the body, so a change
 * of one block's height must be carried into those below it. ShowSwitch later repaints a row with
 * the palette and reading direction remembered at build time.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The Settings screen's templates: the menu's full window and the match's shorter one.</summary>
public sealed partial class SettingsManager
{
    private const float RowHeight = 100;
    private const float SwitchWidth = 150;
    private const float SwitchHeight = 76;
    private const float LinkHeight = 84;

    /// <summary>
    /// Most keys are also node names in the tree, and the theme entries are found by joining
    /// "theme" to the theme's value. Each newly offered theme therefore needs its own entry.
    /// </summary>
    private static readonly Dictionary<string, (string English, string Arabic)> Captions = new()
    {
        ["settings"] = ("Settings", "الإعدادات"),
        ["music"] = ("Music", "الموسيقى"),
        ["sfx"] = ("Sound effects", "المؤثرات الصوتية"),
        ["vibration"] = ("Vibration", "الاهتزاز"),
        ["notification"] = ("Notifications", "الإشعارات"),
        ["voicechat"] = ("Voice chat", "الدردشة الصوتية"),
        ["gamechat"] = ("Game chat", "دردشة اللعبة"),
        ["language"] = ("Language", "اللغة"),
        ["confirmLanguage"] = ("Confirm", "تأكيد"),
        ["faq"] = ("FAQ", "الأسئلة الشائعة"),
        ["support"] = ("Support", "الدعم"),
        ["tutorial"] = ("Tutorial", "الدرس التعليمي"),
        ["share"] = ("Share", "مشاركة"),
        ["bindAccount"] = ("Link account", "ربط الحساب"),
        ["selectTheme"] = ("Theme", "السمة"),
        ["help"] = ("Help", "مساعدة"),
        ["howtoPlay"] = ("How to play", "كيف تلعب"),
        ["deleteAccount"] = ("Delete account", "حذف الحساب"),
        ["theme0"] = ("Blue", "أزرق"),
        ["theme2"] = ("Green", "أخضر"),
    };

    /// <summary>
    /// Remembered from the build because ShowSwitch moves the knob itself and must know which side
    /// means on.
    /// </summary>
    private bool _rightToLeft;
    private ThemePalette _palette = UiStyle.Blue;

    /// <summary>
    /// A key without an entry is returned as it is, so a missing caption shows up as its key on
    /// screen.
    /// </summary>
    private static string Caption(string key, LanguageType language) =>
        Captions.TryGetValue(key, out var texts) ? (language == LanguageType.Arabic ? texts.Arabic : texts.English) : key;

    /// <summary>The menu's Settings screen.</summary>
    public static Node BuildForMenu(LanguageType language) => Build(language, false);

    /// <summary>The match's Settings screen: the switches only.</summary>
    public static Node BuildForMatch(LanguageType language) => Build(language, true);

    private static Node Build(LanguageType language, bool inMatch)
    {
        // Read once and handed to every block; nodes already built keep these colours, so another
        // palette or language shows only in a newly built window.
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var texts = GameText.GetTextData(language);
        var height = inMatch ? 1080f : 1840f;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Settings", Caption("settings", language), palette, 960, height);
        // The pop-up is built under a temporary holder; detaching it gives the caller a root
        // without a parent.
        popUp.Root.SetParent(null);
        var screen = new SettingsManager { _rightToLeft = rtl, _palette = palette };

        var switches = popUp.Body.AddChild("Switches");
        switches.Place(0.5f, 0f, 840, 6 * RowHeight);
        switches.Pivot = new Vector2(0.5f, 0f);
        screen.musicImage = SwitchRow(switches, "music", Caption("music", language), 0, palette, rtl).Switch;
        var sfx = SwitchRow(switches, "sfx", Caption("sfx", language), 1, palette, rtl);
        screen.sfxImage = sfx.Switch;
        screen.txtSound = sfx.State;
        screen.vibrationImage = SwitchRow(switches, "vibration", Caption("vibration", language), 2, palette, rtl).Switch;
        screen.notificationImage = SwitchRow(switches, "notification", Caption("notification", language), 3, palette, rtl).Switch;
        // The two chat rows share a node of their own so that they can be shown or hidden
        // together. It is stretched over the switch area, so rows 4 and 5 still count their
        // offsets from the same top edge.
        var chats = switches.AddChild("ChatOnOff").Stretch();
        screen.ChatOnOffObj = chats;
        screen.voiceChatImage = SwitchRow(chats, "voicechat", Caption("voicechat", language), 4, palette, rtl).Switch;
        var gameChat = SwitchRow(chats, "gamechat", Caption("gamechat", language), 5, palette, rtl);
        screen.gameChatImage = gameChat.Switch;
        screen.txtGameChat = gameChat.Caption;

        if (inMatch)
        {
            // Named "back" like the close icon of the menu window, so both windows use one name
            // for leaving.
            var exit = UiStyle.Button(popUp.Body, "back", texts.tableText.Exit, palette);
            exit.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
            exit.Node.Pivot = new Vector2(0.5f, 1f);
            screen.txtExit = exit.Node.Find("Text")?.GetComponent<Label>();
            InGameScreenTemplates.Wrap(popUp.Root, InGameScreens.Settings);
        }
        else
        {
            var back = UiStyle.IconButton(popUp.Window.Node, "back", GameIcon.Close, palette);
            back.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(3), UiStyle.Space(3));
            UiStyle.Mirror(back.Node, rtl);
            LanguageBlock(screen, popUp.Body, language, palette, rtl, 6 * RowHeight + UiStyle.Space(3));
            // Switches fill 600 units, so the links start at 900. The language block between them
            // is 270 high and starts Space(3) below the switches; making it taller means moving
            // this offset as well.
            Links(popUp.Body, language, texts, palette, rtl, 6 * RowHeight + 300);
            ThemePanel(screen, popUp.Window.Node, language, palette, rtl);
            screen.bindAccountScreen = Account.BindAccountScript.Build(popUp.Window.Node, language, palette).Node;
            screen.versionNumber = UiStyle.Label(popUp.Body, "Version", "", UiStyle.SmallSize, palette.MutedText);
            screen.versionNumber.Node.Place(0.5f, 1f, 840, 56);
            screen.versionNumber.Node.Pivot = new Vector2(0.5f, 1f);
            MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.Settings);
        }

        // Attached last, when the fields for this window are filled, so the component does not
        // join the tree half built. In a match the menu-only fields stay unset.
        popUp.Root.AddComponent(screen);
        return popUp.Root;
    }

    /// <summary>
    /// Returns the nodes that the caller stores in the screen's fields. The switch node bears the
    /// event name itself, while its row adds "Row", so the two can be told apart by name.
    /// </summary>
    private static (Node Switch, Label Caption, Label State) SwitchRow(Node parent, string eventName, string caption,
        int row, ThemePalette palette, bool rtl)
    {
        var line = parent.AddChild(eventName + "Row").Place(0f, 0f, 840, RowHeight, 0, row * RowHeight);
        // Stretching the anchors across the parent and setting the width delta to 0 replaces the
        // fixed 840 with the parent's width.
        line.AnchorMax = new Vector2(1, 0);
        line.SizeDelta = new Vector2(0, RowHeight);
        var label = UiStyle.Label(line, "Caption", caption, UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // Keeps 290 units free on the switch's side: 150 for the switch, a gap of 16 and 120 for
        // the state text make 286, so the caption does not run under them.
        label.Node.Stretch(rtl ? SwitchWidth + 140 : 0, 0, rtl ? 0 : SwitchWidth + 140, 0);
        var state = UiStyle.Label(line, "State", "", UiStyle.SmallSize, palette.MutedText);
        state.Node.Place(1f, 0.5f, 120, RowHeight, -(SwitchWidth + 16), 0);
        UiStyle.Mirror(state.Node, rtl);
        // The game-chat caption itself says on or off.
        state.Node.SetActive(eventName != "gamechat");

        var toggle = line.AddChild(eventName).Place(1f, 0.5f, SwitchWidth, SwitchHeight);
        toggle.Pivot = new Vector2(1f, 0.5f);
        // A radius of half the height gives the track round ends; the knob below, 60 high with
        // radius 30, becomes a circle by the same rule.
        toggle.AddComponent(new Image { Color = palette.Accent, CornerRadius = SwitchHeight / 2, OutlineColor = palette.Accent, OutlineThickness = 4 });
        toggle.AddComponent(new Button());
        var knob = toggle.AddChild("Knob").Place(0f, 0.5f, SwitchHeight - 16, SwitchHeight - 16);
        // The knob takes no presses, so that they reach the button on the track.
        knob.AddComponent(new Image { Color = Color.White, CornerRadius = (SwitchHeight - 16) / 2, RaycastTarget = false });
        // Mirrored only after position and pivot are set, since Mirror is given just the node and
        // the direction. The knob is left to ShowSwitch, which picks its side.
        UiStyle.Mirror(toggle, rtl);
        return (toggle, label, state);
    }

    /// <summary>Shows a switch on or off: the accent track with the knob at the far end, or the plain track.</summary>
    private void ShowSwitch(Node? toggle, bool isOn)
    {
        if (toggle == null)
        {
            return;
        }

        if (toggle.GetComponent<Image>() is { } track)
        {
            track.Color = isOn ? _palette.Accent : _palette.Panel;
        }

        var state = toggle.Parent?.Find("State")?.GetComponent<Label>();
        // The sound row's label is the one held in txtSound; it is passed over here so that its
        // text is not overwritten.
        if (state != null && state != txtSound)
        {
            var table = GameText.gameTextData.tableText;
            Utility.UpdateRTLText(state, isOn ? table.ON : table.OFF);
        }

        if (toggle.Find("Knob") is { } knob)
        {
            // Towards the reading direction's end means on.
            var atEnd = isOn != _rightToLeft;
            // On sits at the right when reading left to right, and at the left in Arabic, where
            // isOn and _rightToLeft are both true and atEnd is false. The inset of 8 equals the
            // space above and below the knob, (76 - 60) / 2.
            knob.AnchorMin = knob.AnchorMax = new Vector2(atEnd ? 1f : 0f, 0.5f);
            knob.Pivot = new Vector2(atEnd ? 1f : 0f, 0.5f);
            knob.AnchoredPosition = new Vector2(atEnd ? -8 : 8, 0);
        }
    }

    private static void LanguageBlock(SettingsManager screen, Node body, LanguageType language, ThemePalette palette, bool rtl, float top)
    {
        var block = body.AddChild("LanguageBlock").Place(0.5f, 0f, 840, 270, 0, top);
        block.Pivot = new Vector2(0.5f, 0f);
        var title = UiStyle.Label(block, "Caption", Caption("language", language), UiStyle.BodySize, palette.Text,
            rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        title.Node.Place(0f, 0f, 420, 80);
        UiStyle.Mirror(title.Node, rtl);
        screen.languageText = UiStyle.Label(block, "Current", "", UiStyle.BodySize, palette.Accent,
            rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
        screen.languageText.Node.Place(1f, 0f, 400, 80);
        screen.languageText.Node.Pivot = new Vector2(1f, 0f);
        UiStyle.Mirror(screen.languageText.Node, rtl);

        var markers = new Node[2];
        // Each language is written in its own script whatever the current one is, so a player can
        // find it from either.
        var choices = new[] { ("english", "English"), ("arabic", "عربي") };
        for (var i = 0; i < choices.Length; i++)
        {
            var (name, text) = choices[i];
            var choice = UiStyle.Button(block, name, text, palette);
            // Two choices 270 wide at a step of 285 end at 555; the confirm button takes the last
            // 270 of the 840 units, starting at 570.
            choice.Node.Place(0f, 0f, 270, UiStyle.ButtonHeight, i * 285, 96);
            UiStyle.Mirror(choice.Node, rtl);
            GameIcons.Add(choice.Node, GameIcon.Tick, 40, UiStyle.OnAccent, name: "Chosen").Place(1f, 0.5f, 40, 40, -24, 0);
            // Every choice but the picked one wears the outlined look: still a choice, never a greyed-out one.
            var veil = choice.Node.AddChild("Inactive").Stretch();
            // The veil is added after the tick and stretched over the whole button, so it covers
            // both tick and text. It takes no presses, which leaves a veiled choice clickable.
            veil.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 4, RaycastTarget = false });
            UiStyle.Label(veil, "Text", text, UiStyle.BodySize, palette.Accent).Node.Stretch();
            markers[i] = veil;
        }

        // Same order as choices: index 0 is English and 1 is Arabic. A marker that is active means
        // that language is not the picked one.
        screen.InactiveObjects = markers;
        var confirm = UiStyle.Button(block, "confirmLanguage", Caption("confirmLanguage", language), palette);
        confirm.Node.Place(1f, 0f, 270, UiStyle.ButtonHeight, 0, 96);
        confirm.Node.Pivot = new Vector2(1f, 0f);
        UiStyle.Mirror(confirm.Node, rtl);
    }

    private static void Links(Node body, LanguageType language, GameText.GameTextData texts, ThemePalette palette, bool rtl, float top)
    {
        var links = new (string Name, string Text)[]
        {
            ("faq", Caption("faq", language)),
            ("support", Caption("support", language)),
            ("privacy_policy", texts.settingText.Privacy_Policy),
            ("terms_conditions", texts.settingText.Terms_And_Conditions),
            ("tutorial", Caption("tutorial", language)),
            ("share", Caption("share", language)),
            ("bindAccount", Caption("bindAccount", language)),
            ("selectTheme", Caption("selectTheme", language)),
            ("help", Caption("help", language)),
            ("howtoPlay", Caption("howtoPlay", language)),
            ("deleteAccount", Caption("deleteAccount", language)),
            ("logout", texts.messageText.LogoutBtn),
        };
        // Room for six rows of two, which the twelve links fill exactly; a thirteenth needs a
        // larger count here.
        var grid = body.AddChild("Links").Place(0.5f, 0f, 840, 6 * (LinkHeight + UiStyle.Space(2)), 0, top);
        grid.Pivot = new Vector2(0.5f, 0f);
        for (var i = 0; i < links.Length; i++)
        {
            var (name, text) = links[i];
            var button = UiStyle.Button(grid, name, text, palette, primary: name is "logout" or "deleteAccount");
            // Integer division gives the row and the remainder the column: link 5 goes to column
            // 1, row 2, at x 430. Two buttons of 410 with a gap of 20 fill the 840 units.
            button.Node.Place(0f, 0f, 410, LinkHeight, i % 2 * 430, i / 2 * (LinkHeight + UiStyle.Space(2)));
            UiStyle.Mirror(button.Node, rtl);
        }
    }

    /// <summary>The theme choice over the window: one swatch button per offered theme and a close button.</summary>
    private static void ThemePanel(SettingsManager screen, Node window, LanguageType language, ThemePalette palette, bool rtl)
    {
        var panel = window.AddChild("SelectTheme").Stretch();
        panel.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius });
        var heading = UiStyle.Label(panel, "Heading", Caption("selectTheme", language), UiStyle.HeadingSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 700, 96, 0, UiStyle.Space(4));
        heading.Node.Pivot = new Vector2(0.5f, 0f);
        var buttons = new Button[OfferedThemes.Length];
        for (var i = 0; i < OfferedThemes.Length; i++)
        {
            var theme = OfferedThemes[i];
            // Each swatch is painted in its own theme's palette, while the panel around it keeps
            // the current one.
            var look = UiStyle.Palette(theme);
            // The 0.5 centres exactly two swatches, at -200 and 200 with a gap of 40. A third
            // would land at 600, beyond half of the 960-wide window, so offering more themes needs
            // a new layout.
            var swatch = panel.AddChild("theme" + theme).Place(0.5f, 0f, 360, 560, (i - 0.5f) * 400, 220);
            swatch.Pivot = new Vector2(0.5f, 0f);
            swatch.AddComponent(new Image { Color = look.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = look.Accent, OutlineThickness = 6 });
            buttons[i] = swatch.AddComponent(new Button());
            var sky = swatch.AddChild("Sample").Stretch(24, 24, 24, 140);
            UiStyle.Background(sky, look, "Gradient");
            var accent = swatch.AddChild("Accent").Place(0.5f, 1f, 260, 72, 0, -150);
            accent.Pivot = new Vector2(0.5f, 1f);
            accent.AddComponent(new Image { Color = look.Accent, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            var name = UiStyle.Label(swatch, "Text", Caption("theme" + theme, language), UiStyle.BodySize, look.Text);
            name.Node.Place(0.5f, 1f, 320, 96, 0, -24);
            name.Node.Pivot = new Vector2(0.5f, 1f);
            UiStyle.Mirror(swatch, rtl);
        }

        // Button i belongs to OfferedThemes[i]; keep both in the same order.
        screen.tickMarksOnTheme = buttons;
        var close = UiStyle.Button(panel, "closeTheme", language == LanguageType.Arabic ? "رجوع" : "Back", palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(4));
        close.Node.Pivot = new Vector2(0.5f, 1f);
        screen.selectThemePanel = panel;
        // Starts hidden, as the panel is stretched over the window and would otherwise cover the
        // settings.
        panel.SetActive(false);
    }
}
