/*
 * Builds the node trees of the registration sub-screens: the sign-up menu, the mobile-number form
 * in its sign-up and forgotten-password shapes, and the new-password form. Build picks a private
 * builder from the requested screen, then renames the returned root and attaches its ScreenScript.
 * The builders share no stored state: colours come from UiStyle.Current, wording mostly from
 * SignUpTexts, and any language but Arabic is laid out left to right. Sibling order matters,
 * because a later child covers an earlier one. DrawDice and Pips stand apart as public drawing
 * helpers, and the menu uses DrawDice for its logo.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>The sub-screen templates of the registration screen; control names are what the screen wires.</summary>
public static class RegistrationTemplates
{
    /// <summary>
    /// Returns a new tree on each call, with no parent set here. A screen value without its own arm
    /// falls through to the sign-up mobile form with the country picker, so a newly added enum
    /// member gets that form until it has an arm.
    /// </summary>
    public static Node Build(RegistrationScreens screen, LanguageType language)
    {
        var root = screen switch
        {
            RegistrationScreens.SignUpMenu => SignUpMenu(language),
            RegistrationScreens.ForgotPassword => MobileForm(language, "Forgot Password", forgot: true),
            RegistrationScreens.SetPassword => SetPassword(language),
            _ => MobileForm(language, SignUpTexts.MobileHeading(language), withCountry: true),
        };
        // Replaces the builder's working name, such as "MobileForm", which two different screens
        // would otherwise share, with the enum member's own name.
        root.Name = screen.ToString();
        // Attached once the tree is complete, so the script joins a root whose named controls
        // already exist.
        root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.Registraion, registrationScreens = screen });
        return root;
    }

    private static Node SignUpMenu(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("SignUpMenu").Stretch();
        var content = root.AddChild("Content").Stretch();
        content.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });

        var logo = content.AddChild("Logo").Place(0.5f, 0f, 360, 360, 0, 200);
        // A radius of 180 is half the 360 side, which makes the square a full circle behind the
        // dice.
        logo.AddComponent(new Image { Color = palette.Accent, CornerRadius = 180 });
        DrawDice(logo);
        var title = UiStyle.Label(content, "Title", SignUpTexts.Welcome(language), UiStyle.TitleSize, Color.White);
        title.Node.Place(0.5f, 0f, 900, 100, 0, 610);
        var tagline = UiStyle.Label(content, "Tagline", SignUpTexts.Tagline(language), UiStyle.BodySize, Color.White.WithAlpha(0.8f));
        tagline.Node.Place(0.5f, 0f, 900, 70, 0, 720);

        // The running top of the sign-in column. AddSignIn places a button here and moves the
        // value on, so the order of the calls is the order on screen, and the terms row below
        // follows the last button without a fixed position of its own.
        var y = 880f;
        AddSignIn(content, "Facebook", SignUpTexts.Facebook(language), new Color(0.23f, 0.35f, 0.6f), Color.White, ref y);
        AddSignIn(content, "google", SignUpTexts.Google(language), Color.White, new Color(0.26f, 0.26f, 0.3f), ref y);
        AddSignIn(content, "Mobile", SignUpTexts.Mobile(language), palette.Accent, UiStyle.OnAccent, ref y);
        AddSignIn(content, "guest", SignUpTexts.Guest(language), palette.Panel, palette.Accent, ref y);

        var terms = content.AddChild("TermsRow").Place(0.5f, 0f, 900, 120, 0, y + UiStyle.Space(3));
        // The tick box stands on the reading side: the left edge for English, the right edge for
        // Arabic. The label and links beside it swap their 100-unit inset to match.
        var tick = terms.AddChild("Terms").Place(rtl ? 1f : 0f, 0.5f, 80, 80);
        tick.AddComponent(new Image { Color = palette.Panel, CornerRadius = 16, OutlineColor = palette.Accent, OutlineThickness = 4 });
        tick.AddComponent(new Button());
        GameIcons.Add(tick, GameIcon.Tick, 60, palette.Accent);
        var accept = UiStyle.Label(terms, "Accept", SignUpTexts.Accept(language), UiStyle.SmallSize, Color.White,
            rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // The row is 120 high and split in two: a bottom inset of 60 keeps this label in the upper
        // half, and the links take a top inset of 60 for the lower half. The inset of 100 clears
        // the 80-wide tick box.
        accept.Node.Stretch(rtl ? 0 : 100, 0, rtl ? 100 : 0, 60);
        // One line of words: each piece as wide as its text, one space apart, from the reading side.
        var links = terms.AddChild("Links").Stretch(rtl ? 0 : 100, 60, rtl ? 100 : 0, 0);
        // Distance already used on the links line, counted from the reading side. It is passed by
        // reference through Link, Flow and Place, so the three pieces must be added in reading
        // order.
        var along = 0f;
        Link(links, "TermsLink", SignUpTexts.Terms(language), rtl, ref along);
        var and = UiStyle.Label(links, "And", SignUpTexts.And(language), UiStyle.SmallSize, Color.White);
        Flow(and, rtl, ref along);
        Link(links, "PrivacyLink", SignUpTexts.Privacy(language), rtl, ref along);

        var back = UiStyle.Button(root, "Back", SignUpTexts.Back(language), palette, primary: false);
        back.Node.Place(0f, 0f, 240, 100, UiStyle.Space(6), UiStyle.Space(8));
        UiStyle.Mirror(back.Node, rtl);

        // Built after the content and the back button, so that the chooser lies over both when it
        // is shown.
        var chooser = LanguageChooser(root, palette);
        // Added last because it needs references to finished parts. The Button lookup cannot give
        // null here, since that component was put on the tick box above.
        root.AddComponent(new LoginScreenScript
        {
            termsAndConditionButton = tick.GetComponent<Button>()!,
            LanguageSelectionScreen = chooser.Overlay,
            InactiveObjects = chooser.Markers,
        });
        return root;
    }

    /// <summary>
    /// Adds one sign-in button at y and advances y by the button's height of 130 plus a gap of
    /// Space(4); a changed height must be changed in both places. The button starts with an empty
    /// caption, and the text then goes through UpdateRTLText so that Arabic is handled there.
    /// </summary>
    private static void AddSignIn(Node parent, string name, string text, Color back, Color caption, ref float y)
    {
        var button = Widgets.Button(parent, name, "", back, caption, UiStyle.BodySize);
        button.Node.Place(0.5f, 0f, 820, 130, 0, y);
        Utility.UpdateRTLText(button.Node.Find("Text")?.GetComponent<Label>(), text);
        y += 130 + UiStyle.Space(4);
    }

    /// <summary>
    /// Builds a pressable piece of text. The label stretches over the node, and Place then sizes
    /// the node from the label's measured width, so the text must be set before that call.
    /// </summary>
    private static void Link(Node parent, string name, string text, bool rtl, ref float along)
    {
        var node = parent.AddChild(name);
        // The words themselves take no touches: a clear backing is what the press lands on.
        node.AddComponent(new Image { Color = Color.Clear });
        node.AddComponent(new Button());
        var label = UiStyle.Label(node, "Text", text, UiStyle.SmallSize, UiStyle.Gold, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        label.Node.Stretch();
        Place(node, label, rtl, ref along);
    }

    /// <summary>
    /// Places plain text on the same line as the links; here the label's own node is the one that
    /// is sized and moved.
    /// </summary>
    private static void Flow(Label label, bool rtl, ref float along) => Place(label.Node, label, rtl, ref along);

    /// <summary>
    /// Sets a piece at the current distance and moves the distance past it. With a preferred width
    /// of 120 and a font size of 30, the piece is 124 wide and the next one starts 124 + 9 = 133
    /// further on. For Arabic the anchor is the right edge and the offset is negated, so the line
    /// grows leftwards.
    /// </summary>
    private static void Place(Node node, Label label, bool rtl, ref float along)
    {
        var width = label.GetLayoutWidth().Preferred + 4;
        node.Place(rtl ? 1f : 0f, 0.5f, width, 60, rtl ? -along : along, 0);
        along += width + label.FontSize * 0.3f;
    }

    /// <summary>
    /// Builds the language window and returns its overlay, already hidden, with one "Inactive"
    /// cover per language. The covers keep the order of the options array, 0 for English and 1 for
    /// Arabic, so reordering the options also changes which language an index means.
    /// </summary>
    private static (Node Overlay, Node[] Markers) LanguageChooser(Node root, ThemePalette palette)
    {
        var overlay = root.AddChild("LanguageSelectionScreen").Stretch();
        UiStyle.DimmedBackdrop(overlay);
        var window = UiStyle.Panel(overlay, "Window", palette);
        window.Node.Place(0.5f, 0.5f, 860, 760);
        UiStyle.Shadow(window.Node);
        var heading = UiStyle.Label(window.Node, "Heading", "Choose your language / اختر اللغة", UiStyle.HeadingSize, palette.Text);
        heading.Node.Place(0.5f, 0f, 780, 100, 0, UiStyle.Space(5));
        var markers = new Node[2];
        var options = new[] { ("english", "English"), ("arabic", "العربية") };
        for (var i = 0; i < options.Length; i++)
        {
            var option = Widgets.Button(window.Node, options[i].Item1, "", palette.Accent, UiStyle.OnAccent, UiStyle.HeadingSize);
            // Tops fall at 180 and 360; with a height of 140 that leaves 40 between the two
            // buttons.
            option.Node.Place(0.5f, 0f, 680, 140, 0, 180 + i * 180);
            Utility.UpdateRTLText(option.Node.Find("Text")?.GetComponent<Label>(), options[i].Item2);
            GameIcons.Add(option.Node, GameIcon.Tick, 56, UiStyle.OnAccent, name: "Chosen").Place(1f, 0.5f, 56, 56, -40, 0);
            // Not chosen yet is still a choice: an outlined button, never a greyed-out one.
            var inactive = option.Node.AddChild("Inactive").Stretch();
            // Added after the option's own caption and "Chosen" tick, so it lies over both while
            // active, which is why it carries a second caption. It is no raycast target, so a
            // press passes through to the option button beneath.
            inactive.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.Accent, OutlineThickness = 4, RaycastTarget = false });
            var caption = UiStyle.Label(inactive, "Text", "", UiStyle.HeadingSize, palette.Accent);
            caption.Node.Stretch();
            Utility.UpdateRTLText(caption, options[i].Item2);
            markers[i] = inactive;
        }

        var confirm = UiStyle.Button(window.Node, "confirm", "OK / تأكيد", palette, primary: false);
        confirm.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(5));
        overlay.SetActive(false);
        return (overlay, markers);
    }

    /// <summary>
    /// Builds both number forms. The forgot flag drops the extras and the code field, shortens the
    /// window and hides Verify; withCountry adds the picker. The two flags are not meant to be
    /// combined: the picker's position is worked out for the 1100-high window, while forgot makes
    /// it 720.
    /// </summary>
    private static Node MobileForm(LanguageType language, string heading, bool withCountry = false, bool forgot = false)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("MobileForm").Stretch();
        if (!forgot)
        {
            // First, so the country picker's list, built later, covers them when it opens.
            MobileFormExtras(root, language, palette, rtl);
        }

        var window = UiStyle.Panel(root, "Window", palette);
        // The forgotten password asks for the number alone, so its window is shorter.
        window.Node.Place(0.5f, 0.5f, 940, forgot ? 720 : 1100);
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var title = UiStyle.Label(window.Node, "Heading", heading, UiStyle.HeadingSize, palette.Text);
        title.Node.Place(0.5f, 0f, 860, 100, 0, UiStyle.Space(6));
        // In the 1100-high window this area is 1100 - 200 - 420 = 480 high, holding the number at
        // 0 to 120 and the code at 200 to 320.
        var bg = window.Node.AddChild("Bg").Stretch(UiStyle.Space(6), 200, UiStyle.Space(6), 420);
        var mobile = Widgets.InputField(bg, "MobileNo", forgot ? SignUpTexts.MobileNumber(language) : "", palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        mobile.Node.Place(0.5f, 0f, 820, 120);
        mobile.ContentType = ContentType.IntegerNumber;
        if (withCountry)
        {
            // The country picker's opener (flag and dialling code) sits before the number; its list covers the screen.
            const float opener = 280;
            // The left margin a centred 820-wide field would have inside Bg. The opener, a gap of
            // Space(2) and the narrowed number field together fill those same 820 units, so they
            // line up with the code field below.
            var fieldLeft = ((940 - 2 * UiStyle.Space(6)) - 820) / 2;
            mobile.Node.Place(0f, 0f, 820 - opener - UiStyle.Space(2), 120, fieldLeft + opener + UiStyle.Space(2));
            var picker = DropdownManager.Build(root);
            // The picker hangs from the root, not the window, so its opener needs screen
            // coordinates: the centred window's corner plus the insets used inside it. Space(6)
            // cancels out against fieldLeft, leaving the opener 60 units in from the window's left
            // edge. A change to the 940 or 1100 window size or to Bg's top inset of 200 must be
            // repeated here.
            var left = (Host.ReferenceSize.X - 940) / 2 + UiStyle.Space(6) + fieldLeft;
            var top = (Host.ReferenceSize.Y - 1100) / 2 + 200;
            // The forced lookups rely on DropdownManager.Build supplying these named children; a
            // missing one throws while the form is being built.
            var openerNode = picker.Node.Find("Opener")!.Place(0f, 0f, opener, 120, left, top);
            openerNode.GetComponent<Image>()!.Color = palette.BackgroundBottom.WithAlpha(0.4f);
            openerNode.Find("Flag")!.Place(0.06f, 0.5f, 72, 48);
            openerNode.Find("Code")!.Place(0.95f, 0.5f, 160, 80);
        }

        // Starts empty and is aligned to the side opposite the reading side, within the number
        // field.
        var echo = UiStyle.Label(mobile.Node, "formatText", "", UiStyle.SmallSize, palette.MutedText,
            rtl ? HorizontalAlign.Left : HorizontalAlign.Right);
        echo.Node.Stretch(24, 0, 24, 0);
        if (!forgot)
        {
            // A forgotten password's code is typed with the new password, on the next sub-screen.
            var code = Widgets.InputField(bg, "Verification", SignUpTexts.Code(language), palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
            code.Node.Place(0.5f, 0f, 820, 120, 0, 200);
            code.ContentType = ContentType.IntegerNumber;
            code.CharacterLimit = 6;
        }

        var submit = UiStyle.Button(window.Node, "Submit", SignUpTexts.SendCode(language), palette);
        // Offsets count up from the window's bottom edge. At sign-up the order upwards is Verify,
        // timer at 230, Submit at 300; without a visible Verify the timer and Submit move down to
        // 90 and 190.
        submit.Node.Place(0.5f, 1f, 820, UiStyle.ButtonHeight, 0, forgot ? -190 : -300);
        var timer = window.Node.AddChild("Submit2").Place(0.5f, 1f, 820, 80, 0, forgot ? -90 : -230);
        UiStyle.Label(timer, "Seconds", "", UiStyle.SmallSize, palette.MutedText).Node.Stretch();
        var verify = UiStyle.Button(window.Node, "Verify", SignUpTexts.Verify(language), palette);
        verify.Node.Place(0.5f, 1f, 820, UiStyle.ButtonHeight, 0, -UiStyle.Space(12));
        if (forgot)
        {
            // Verify checks only a sign-up's code; here it would do nothing, so it is not offered.
            verify.Node.SetActive(false);
        }

        var back = UiStyle.Button(root, "Back", SignUpTexts.Back(language), palette, primary: false);
        back.Node.Place(0f, 0f, 240, 100, UiStyle.Space(6), UiStyle.Space(8));
        UiStyle.Mirror(back.Node, rtl);
        return root;
    }

    /// <summary>Below the mobile form: the forgotten-password link, Facebook with the typed number, the terms mark.</summary>
    private static void MobileFormExtras(Node root, LanguageType language, ThemePalette palette, bool rtl)
    {
        // These tops are measured from the root, not the window, so they do not follow if the
        // window is made taller or moved.
        var forgot = root.AddChild("Forgot").Place(0.5f, 0f, 700, 80, 0, 1530);
        forgot.AddComponent(new Image { Color = Color.Clear });
        forgot.AddComponent(new Button());
        UiStyle.Label(forgot, "Text", SignUpTexts.ForgotPassword(language), UiStyle.BodySize, UiStyle.Gold).Node.Stretch();

        var facebook = Widgets.Button(root, "Facebook", "", new Color(0.23f, 0.35f, 0.6f), Color.White, UiStyle.BodySize);
        facebook.Node.Place(0.5f, 0f, 820, 120, 0, 1630);
        Utility.UpdateRTLText(facebook.Node.Find("Text")?.GetComponent<Label>(), SignUpTexts.Facebook(language));

        // The terms were accepted to come here, so the mark starts shown.
        var row = root.AddChild("TermsRow").Place(0.5f, 0f, 820, 80, 0, 1790);
        // A child of the root rather than of the row, so its place is worked out to match: 820 / 2
        // - 72 / 2 = 374 puts its outer edge on the row's edge, and 1794 centres 72 units in the
        // 80-high row that starts at 1790.
        var terms = root.AddChild("Terms").Place(0.5f, 0f, 72, 72, rtl ? 374 : -374, 1794);
        terms.AddComponent(new Image { Color = palette.Panel, CornerRadius = 16, OutlineColor = palette.Accent, OutlineThickness = 4 });
        terms.AddComponent(new Button());
        GameIcons.Add(terms, GameIcon.Tick, 56, palette.Accent, name: "Active");
        var accept = UiStyle.Label(row, "Accept", SignUpTexts.Accept(language) + " " + SignUpTexts.Terms(language), UiStyle.SmallSize, Color.White,
            rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        accept.Node.Stretch(rtl ? 0 : 100, 0, rtl ? 100 : 0, 0);
    }

    /// <summary>
    /// The second step of a forgotten password: the code and the new password are entered together.
    /// The upper controls are stacked from the window's top, with the code at 200, the password at
    /// 360 and the timer at 510, while Submit is held to the bottom edge.
    /// </summary>
    private static Node SetPassword(LanguageType language)
    {
        var palette = UiStyle.Current;
        var root = new Node("SetPassword").Stretch();
        var window = UiStyle.Panel(root, "Window", palette);
        window.Node.Place(0.5f, 0.5f, 940, 900);
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var title = UiStyle.Label(window.Node, "Heading", SignUpTexts.SetPassword(language), UiStyle.HeadingSize, palette.Text);
        title.Node.Place(0.5f, 0f, 860, 100, 0, UiStyle.Space(6));
        var code = Widgets.InputField(window.Node, "Code", SignUpTexts.Code(language), palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        code.Node.Place(0.5f, 0f, 820, 120, 0, 200);
        code.ContentType = ContentType.IntegerNumber;
        code.CharacterLimit = 6;
        var field = Widgets.InputField(window.Node, "Password", SignUpTexts.NewPassword(language), palette.BackgroundBottom.WithAlpha(0.4f), palette.Text);
        field.Node.Place(0.5f, 0f, 820, 120, 0, 360);
        field.ContentType = ContentType.Password;
        // Typing starts at the left in both languages (digits and Latin letters), so the eye sits at the right.
        var eye = field.Node.AddChild("show").Place(1f, 0.5f, 100, 100, -60, 0);
        // The clear image gives the press an area of 100 by 100, larger than the 64-unit icon
        // drawn in it.
        eye.AddComponent(new Image { Color = Color.Clear });
        var eyeButton = eye.AddComponent(new Button());
        GameIcons.Add(eye, GameIcon.EyeClosed, 64, palette.MutedText, eyeButton, name: "Image");
        var timer = window.Node.AddChild("Submit2").Place(0.5f, 0f, 820, 80, 0, 510);
        UiStyle.Label(timer, "Seconds", "", UiStyle.SmallSize, palette.MutedText).Node.Stretch();
        var submit = UiStyle.Button(window.Node, "Submit", SignUpTexts.Confirm(language), palette);
        submit.Node.Place(0.5f, 1f, 820, UiStyle.ButtonHeight, 0, -UiStyle.Space(6));
        var back = UiStyle.Button(root, "Back", SignUpTexts.Back(language), palette, primary: false);
        back.Node.Place(0f, 0f, 240, 100, UiStyle.Space(6), UiStyle.Space(8));
        UiStyle.Mirror(back.Node, language == LanguageType.Arabic);
        return root;
    }

    /// <summary>Two dice drawn as white rounded squares with pips, the game's mark.</summary>
    public static void DrawDice(Node parent)
    {
        // Each entry is a die's offset from the parent's centre and its pip count. The count also
        // names the node, "Die5" or "Die6", and selects the tilt below.
        var faces = new[] { (new Vector2(-70, -20), 5), (new Vector2(70, 20), 6) };
        foreach (var (offset, pips) in faces)
        {
            var die = parent.AddChild("Die" + pips).Place(0.5f, 0.5f, 130, 130, offset.X, offset.Y);
            die.Rotation = pips == 5 ? -12 : 10;
            die.AddComponent(new Image { Color = Color.White, CornerRadius = 24, RaycastTarget = false });
            foreach (var pip in Pips(pips))
            {
                // Pips gives grid steps of -1, 0 or 1, and 36 units per step turns them into
                // offsets. An outer dot reaches 36 + 12 = 48 from the centre, inside the die's
                // half-width of 65.
                var dot = die.AddChild("Pip").Place(0.5f, 0.5f, 24, 24, pip.X * 36, pip.Y * 36);
                dot.AddComponent(new Image { Color = new Color(0.15f, 0.15f, 0.2f), CornerRadius = 12, RaycastTarget = false });
            }
        }
    }

    /// <summary>
    /// Pip positions on a three-by-three grid centred on 0,0. There is no range check: 6 and any
    /// value outside 1 to 5, such as 0 or 7, give the six-pip face.
    /// </summary>
    public static IEnumerable<Vector2> Pips(int value) => value switch
    {
        1 => [new(0, 0)],
        2 => [new(-1, -1), new(1, 1)],
        3 => [new(-1, -1), new(0, 0), new(1, 1)],
        4 => [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        5 => [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        _ => [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    };
}
