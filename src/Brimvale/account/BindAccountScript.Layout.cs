/*
 * Builds the node tree of the account-linking panel in code and hands its controls to the script's
 * fields. Build makes the covering panel with heading, close and back buttons, then fills the four
 * slots of AllBindScreens: MainScreen and SummaryScreen lay out real rows, Empty makes bare
 * placeholders. Row is the shared helper that centres a strip at a given distance from the top of
 * its screen. Texts that depend on the player's record are left empty here and filled later by
 * ShowScreen. For Arabic, texts and alignments are switched and side-anchored nodes go through
 * UiStyle.Mirror.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Account;

/// <summary>The linking panel's layout: the bind controls and the summary, over the whole Settings window.</summary>
public sealed partial class BindAccountScript
{
    /// <summary>
    /// Rows are 760 wide inside the 960 window, which leaves a margin of 100 on each side; the
    /// picker's opener is placed with the same difference.
    /// </summary>
    private const float Width = 760;
    private const float RowHeight = 100;

    /// <summary>The width of the Settings window the panel covers.</summary>
    public const float WindowWidth = 960;

    /// <summary>Builds the hidden panel inside <paramref name="window"/>.</summary>
    public static BindAccountScript Build(Node window, LanguageType language, ThemePalette palette)
    {
        // Arabic is the one language handled as right-to-left here; every other language gets the
        // English wording.
        var rtl = language == LanguageType.Arabic;
        var panel = window.AddChild("BindAccount").Stretch();
        panel.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius });
        var heading = UiStyle.Label(panel, "Heading", rtl ? "ربط الحساب" : "Link account", UiStyle.HeadingSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 700, 96, 0, UiStyle.Space(4));
        heading.Node.Pivot = new Vector2(0.5f, 0f);
        // The names given to the buttons are the strings that OnButtonClick and OnSubmitData
        // compare with, so renaming one here without its case there leaves the button dead.
        var close = UiStyle.IconButton(panel, "closeBindAccount", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(3), UiStyle.Space(3));
        UiStyle.Mirror(close.Node, rtl);

        var script = new BindAccountScript { language = language };
        // Each slot is chosen by the enum value, because ShowScreen looks the screens up by the
        // same cast.
        script.AllBindScreens[(int)BindScreenType.MainBindScreen] = MainScreen(panel, script, language, palette, rtl);
        script.AllBindScreens[(int)BindScreenType.SetPasswordScreen] = Empty(panel, "SetPasswordScreen");
        script.AllBindScreens[(int)BindScreenType.BindedScreen] = SummaryScreen(panel, script, language, palette, rtl);
        script.AllBindScreens[(int)BindScreenType.CountryScreen] = Empty(panel, "CountryScreen");

        var back = UiStyle.Button(panel, "back", rtl ? "رجوع" : "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(4));
        back.Node.Pivot = new Vector2(0.5f, 1f);
        // The script is attached after its screens and controls are assigned, so a lifecycle
        // callback from here on finds them set.
        panel.AddComponent(script);
        // The panel starts hidden; OnEnable does the filling when it is shown.
        panel.SetActive(false);
        return script;
    }

    /// <summary>
    /// A hidden, childless screen keeps its slot in AllBindScreens occupied, so the array has a
    /// node for each enum value.
    /// </summary>
    private static Node Empty(Node panel, string name)
    {
        var node = panel.AddChild(name).Stretch();
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// The pivot at top centre makes "top" the distance to the row's upper edge, whatever its
    /// height, so callers can stack rows by adding heights and gaps.
    /// </summary>
    private static Node Row(Node parent, string name, float top, float width = Width, float height = RowHeight)
    {
        var row = parent.AddChild(name).Place(0.5f, 0f, width, height, 0, top);
        row.Pivot = new Vector2(0.5f, 0f);
        return row;
    }

    private static Node MainScreen(Node panel, BindAccountScript script, LanguageType language, ThemePalette palette, bool rtl)
    {
        var screen = panel.AddChild("MainBindScreen").Stretch(0, 150, 0, 180);
        var field = palette.BackgroundBottom.WithAlpha(0.12f);

        // Both provider buttons are created without text; FillProviderButton later writes either
        // the login prompt or the player's name.
        script.facebookBtn = UiStyle.Button(Row(screen, "FacebookRow", 0), "fb", "", palette);
        script.facebookBtn.Node.Stretch();
        script.googleBtn = UiStyle.Button(Row(screen, "GoogleRow", RowHeight + UiStyle.Space(3)), "googleLogin", "", palette);
        script.googleBtn.Node.Stretch();

        // Two provider rows with their gaps come first, then an extra gap sets the mobile block
        // apart.
        var mobileTop = 2 * (RowHeight + UiStyle.Space(3)) + UiStyle.Space(4);
        var caption = UiStyle.Label(Row(screen, "MobileCaption", mobileTop, Width, 60), "Text",
            rtl ? "رقم الهاتف المحمول" : "Mobile number", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        caption.Node.Stretch();

        var mobileRow = Row(screen, "MobileRow", mobileTop + 64);
        // The picker's list covers the whole screen; only its opener sits in the row.
        var picker = DropdownManager.Build(screen);
        script.countryPicker = picker;
        if (picker.Node.Find("Opener") is { } opener)
        {
            // The opener is a child of the screen and not of the row, so the row's position is
            // repeated by hand: 100 from the left, and 66 instead of 64 down, which centres its
            // height of 96 in the row's 100. Move it together with the mobile row.
            opener.Place(0f, 0f, 230, RowHeight - 4, (WindowWidth - Width) / 2, mobileTop + 66);
            opener.Pivot = new Vector2(0f, 0f);
            UiStyle.Mirror(opener, rtl);
        }
        // The placeholder and character limit depend on the country and come from
        // SetMobileNumberLimit. The field is 510 wide, leaving 20 between it and the 230 wide
        // opener.
        script.registerMobileField = Widgets.InputField(mobileRow, "MobileNo", "", field, palette.Text);
        script.registerMobileField.ContentType = ContentType.IntegerNumber;
        script.registerMobileField.Node.Place(1f, 0.5f, Width - 250, RowHeight);
        script.registerMobileField.Node.Pivot = new Vector2(1f, 0.5f);
        UiStyle.Mirror(script.registerMobileField.Node, rtl);
        script.mobileFormatorText = UiStyle.Label(Row(screen, "MobileEcho", mobileTop + 64 + RowHeight + 4, Width, 56), "formatText", "",
            UiStyle.SmallSize, palette.MutedText);
        script.mobileFormatorText.Node.Stretch();

        // The echo row starts at 168 below mobileTop and is 56 high, so it ends at 224; the code
        // block begins at 236, a gap of 12.
        var codeTop = mobileTop + 64 + RowHeight + 72;
        script.GetOtpBtn = UiStyle.Button(Row(screen, "GetCodeRow", codeTop), "registerMobile", rtl ? "أرسل الرمز" : "Send code", palette, primary: false);
        script.GetOtpBtn.Node.Stretch();
        script.OtpField = Widgets.InputField(Row(screen, "CodeRow", codeTop + RowHeight + UiStyle.Space(3)), "Verification",
            rtl ? "رمز التحقق" : "Verification code", field, palette.Text);
        script.OtpField.ContentType = ContentType.IntegerNumber;
        // Six is only the upper bound; OnSubmitData checks that the code is not empty and sends
        // shorter ones too.
        script.OtpField.CharacterLimit = 6;
        script.OtpField.Node.Stretch();
        script.SubmitBtn = UiStyle.Button(Row(screen, "VerifyRow", codeTop + 2 * (RowHeight + UiStyle.Space(3))), "otpVerify",
            rtl ? "تحقق" : "Verify", palette);
        script.SubmitBtn.Node.Stretch();
        script.TimerObject = Row(screen, "Timer", codeTop + 3 * (RowHeight + UiStyle.Space(3)), Width, 60);
        script.timerText = UiStyle.Label(script.TimerObject, "Seconds", "", UiStyle.BodySize, palette.Accent);
        script.timerText.Node.Stretch();
        // Hidden until the countdown's callback shows it.
        script.TimerObject.SetActive(false);
        // Drawn last, so the opened list lies over every row.
        picker.Node.SetAsLastSibling();
        return screen;
    }

    private static Node SummaryScreen(Node panel, BindAccountScript script, LanguageType language, ThemePalette palette, bool rtl)
    {
        var screen = panel.AddChild("BindedScreen").Stretch(0, 150, 0, 180);
        var align = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        // The order matters twice: it sets the rows from top to bottom and the indexes by which
        // the value labels are handed to the script below.
        var rows = new (string Name, string English, string Arabic)[]
        {
            ("Facebook", "Facebook", "فيسبوك"),
            ("Google", "Google", "جوجل"),
            ("Mobile", "Mobile", "الهاتف"),
        };
        var values = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, english, arabic) = rows[i];
            var row = Row(screen, name + "Row", i * (RowHeight + UiStyle.Space(3)));
            row.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.08f), CornerRadius = UiStyle.ButtonRadius });
            var title = UiStyle.Label(row, "Title", rtl ? arabic : english, UiStyle.BodySize, palette.MutedText, align);
            title.Node.Place(0f, 0.5f, 240, RowHeight, UiStyle.Space(3), 0);
            title.Node.Pivot = new Vector2(0f, 0.5f);
            UiStyle.Mirror(title.Node, rtl);
            // The value is aligned towards the edge opposite the title. Titles take 240 and values
            // 460 of the 760, so the two do not overlap.
            values[i] = UiStyle.Label(row, "Value", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
            values[i].Node.Place(1f, 0.5f, Width - 300, RowHeight, -UiStyle.Space(3), 0);
            values[i].Node.Pivot = new Vector2(1f, 0.5f);
            UiStyle.Mirror(values[i].Node, rtl);
        }

        // The indexes follow the rows array: 0 is Facebook, 1 Google, 2 Mobile. Reordering the
        // array means changing these as well.
        script.txtFacebookName = values[0];
        script.txtGoogleName = values[1];
        script.txtMobileNumber = values[2];
        // The multipliers 3 and 4 continue the stack after the three rows of the loop; a further
        // row in the array needs both raised.
        var country = Row(screen, "CountryRow", 3 * (RowHeight + UiStyle.Space(3)));
        script.CountryImage = country.AddChild("Flag").Place(0f, 0.5f, 96, 64, UiStyle.Space(3), 0).AddComponent(new Image { Color = Color.White });
        script.CountryImage.Node.Pivot = new Vector2(0f, 0.5f);
        UiStyle.Mirror(script.CountryImage.Node, rtl);
        script.txtCountryCode = UiStyle.Label(country, "Code", "", UiStyle.BodySize, palette.Text, align);
        script.txtCountryCode.Node.Place(0f, 0.5f, 300, RowHeight, 130, 0);
        script.txtCountryCode.Node.Pivot = new Vector2(0f, 0.5f);
        UiStyle.Mirror(script.txtCountryCode.Node, rtl);
        var linked = UiStyle.Label(Row(screen, "Linked", 4 * (RowHeight + UiStyle.Space(3))), "Text",
            GameText.GetTextData(language).settingText.Account_Binded, UiStyle.BodySize, palette.Accent);
        linked.Node.Stretch();
        return screen;
    }
}
