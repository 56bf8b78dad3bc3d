/*
 * Drives the scripted first match through one step counter, IngameTutoCounter, which is also the
 * index of the next hint. AddTo builds all parts hidden, and Start reveals them if a live match
 * exists and the tutorial is still pending. From then on the dice and token methods show a
 * pointer, display the hint for the current step and only then advance the counter. Hint 5 also
 * locks the dice for a moment while the board is rearranged for the kill. The voice-chat step or a
 * confirmed skip writes the end flag, which turns IsRunning off.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The first-game tutorial of the local match scene: a scripted pass-and-play game against one opponent with
/// hints, a dice pointer and a token pointer, a staged board for a kill and, at the end, the voice-chat step.
/// The seats, the dice and the turn switch ask it what to do while it runs.
/// </summary>
public sealed class TutorialScript : Behaviour
{
    /// <summary>
    /// Preference key of the end flag; 0 or missing means pending, any other value finished.
    /// </summary>
    public const string TutoEndKey = "TutoEnd";
    public const float MicroPhoneTweenSeconds = 1f;

    /// <summary>How long the kill's hint is read before the board changes under it.</summary>
    public const float StageAfterHintSeconds = 2.5f;

    /// <summary>
    /// Indexed by IngameTutoCounter, so inserting or removing an entry shifts the step numbers used
    /// in OnRollStep, OnTurnStep and the staging test in ShowInfo. The empty entry 4 is a step
    /// without a hint.
    /// </summary>
    public static readonly string[] tutorialInformationEnglish =
    [
        "Understanding the Ludo Board",
        "Aim of game is to move all your tokens clockwise around the board into the home triangle\nTap the dice to roll it.",
        "Great, you got a 6! Let's roll again",
        "Tap on tokens to move them out of the nest",
        "",
        "Look, there is opponent's token. Go kill it to earn experience points",
        "Tap your token",
        "You can roll again after killing other player's token",
        "Let's move to the end and win the game",
        "Let's move to the end and win the game",
    ];

    /// <summary>
    /// Must keep the same length and order as the English array: ShowInfo checks the range and the
    /// empty hint against the English one alone, then indexes this one.
    /// </summary>
    public static readonly string[] tutorialInformationArabic =
    [
        "التعرف على لوح لودو",
        "الهدف من اللعبة هو تحريك جميع الرموز المميزة الخاصة بك في اتجاه عقارب الساعة حول اللوحة إلى مثلث المنزل \n اضغط على النرد لرميها.",
        "رائع ، لقد حصلت على 6! دعنا نرمي مرة أخرى",
        "اضغط على الرموز لإخراجها من العش",
        "",
        "انظر ، هناك رمزالخصم. اذهب اقتله لكسب نقاط الخبرة",
        "اضغط على الرمز الخاص بك",
        "يمكنك الرمي مرة أخرى بعد قتل رمز اللاعب الآخر",
        "دعنا ننتقل إلى النهاية ونفوزباللعبة",
        "دعنا ننتقل إلى النهاية ونفوزباللعبة",
    ];

    /// <summary>
    /// Kept apart from the hint arrays because ShowMicroPhone writes it directly, without using or
    /// advancing the step counter.
    /// </summary>
    public const string microP = "In Brimvale, you can voice chat with other players during the game";
    public const string arabicmicroP = "في بريمفيل ، يمكنك الدردشة الصوتية مع لاعبين آخرين أثناء اللعبة";

    public static TutorialScript? Instance { get; private set; }

    /// <summary>Loads the MainMenu scene; tests count the loads.</summary>
    public static Action LoadMenuScene { get; set; } = () => GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);


    /// <summary>
    /// The next step to show. It goes up by one in OnNext and in each ShowDiceTuto(true) or
    /// ShowTokenTuto(true); hiding a pointer leaves it alone. After hint 9 it reaches 10, where
    /// ShowInfo does nothing and the last text stays.
    /// </summary>
    public int IngameTutoCounter;
    /// <summary>
    /// The step methods reach these nodes through null checks, so a scene that lacks one simply
    /// skips it. AddTo leaves TopObject, gamePlayerObj and tutoPlayerObj unset; Start looks up the
    /// first.
    /// </summary>
    public Node? TopObject;
    public Node? TutoInfoObject;
    public Node? gamePlayerObj;
    public Node? tutoPlayerObj;
    public Node? diceTutoObj;
    public Node? tapTokenTutoObj;
    public Node? microPhoneTutoObj;
    public Node? microPhoneObj;
    public Node? BasicScreen;
    public Node? ArabicBoard;
    public Node? EnglishBoard;
    public Label? txtTutoInfo;
    public Label? txtTutoInfoArabic;

    /// <summary>
    /// Set in Start. While it is null, hint 5 is displayed without staging the kill.
    /// </summary>
    private InGameManager? _match;

    /// <summary>Whether the first-game tutorial is running: a tutorial exists and "TutoEnd" is still 0.</summary>
    public static bool IsRunning => Instance is { IsAlive: true } && CanPlayTutorial();

    /// <summary>The step the local dice read while the tutorial runs, else null.</summary>
    public static int? DiceStep => IsRunning ? Instance!.IngameTutoCounter : null;

    /// <summary>
    /// Falls back to English when there is no game manager. It is read afresh at each use, so a
    /// language change affects the next hint.
    /// </summary>
    private static bool IsEnglish => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an older copy late does not drop a
        // newer one.
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A missing preference reads 0: the tutorial is pending.</summary>
    public static bool CanPlayTutorial() => Prefs.GetInt(TutoEndKey, 0) == 0;

    protected override void Start()
    {
        _match = InGameManager.instance;
        // Without a live match the parts stay hidden, as AddTo left them.
        if (_match is not { IsAlive: true })
            return;
        // AddTo makes this node a child of the scene root, so the top bar is searched for among
        // its parent's children.
        TopObject ??= Node.Parent?.Find("TopBar");
        var english = IsEnglish;
        if (!CanPlayTutorial())
        {
            TopObject?.SetActive(true);
            gamePlayerObj?.SetActive(true);
            TutoInfoObject?.SetActive(false);
            tutoPlayerObj?.SetActive(false);
            BasicScreen?.SetActive(false);
        }
        else
        {
            TopObject?.SetActive(false);
            gamePlayerObj?.SetActive(false);
            TutoInfoObject?.SetActive(true);
            tutoPlayerObj?.SetActive(true);
            BasicScreen?.SetActive(true);
            ArabicBoard?.SetActive(!english);
            EnglishBoard?.SetActive(english);
            // Shows hint 0 without advancing; OnNext is what moves past the introduction.
            ShowInfo(IngameTutoCounter);
        }
        // There is one skip button per language, at opposite ends of the hint box, and only the
        // matching one is left active.
        TutoInfoObject?.Find("SkipTutoArabic")?.SetActive(!english);
        TutoInfoObject?.Find("SkipTuto")?.SetActive(english);
    }

    /// <summary>Shows hint <paramref name="index"/> in the selected language; an empty hint hides the box. Hint 5 stages the kill.</summary>
    public void ShowInfo(int index)
    {
        // Steps past the last hint are ignored, leaving the box as it was.
        if (index < 0 || index >= tutorialInformationEnglish.Length)
            return;
        var english = IsEnglish;
        TutoInfoObject?.SetActive(tutorialInformationEnglish[index].Length > 0);
        txtTutoInfo?.Node.SetActive(english);
        txtTutoInfoArabic?.Node.SetActive(!english);
        SetText(english ? txtTutoInfo : txtTutoInfoArabic, english ? tutorialInformationEnglish[index] : tutorialInformationArabic[index], english);
        // The second test holds only because callers show the hint before advancing the counter.
        // If they advanced first, the counter would be 6 here and the kill would never be staged.
        if (index == 5 && IngameTutoCounter == 5 && _match is { IsAlive: true } match)
            StageAfterHint(match);
    }

    /// <summary>Whether the kill's hint is up and the board not yet staged; the dice wait meanwhile.</summary>
    public bool IsStagingPending { get; private set; }

    // The hint says what is coming before the tokens jump: the board is staged once it has been read, and only
    // then does the dice pointer come back.
    private void StageAfterHint(InGameManager match)
    {
        // Set at once and cleared by the delayed callback, so others can see that a roll has to
        // wait.
        IsStagingPending = true;
        // ShowDiceTuto has just turned this pointer on; hiding it here works because that call
        // comes before ShowInfo.
        diceTutoObj?.SetActive(false);
        if (match.GetMyPlayerObject() is { } mine)
            mine.dice.isLockDice = true;
        Invoke(() =>
        {
            // Cleared before the match check, so the flag does not stay up if the match ended
            // during the delay.
            IsStagingPending = false;
            if (!match.IsAlive)
                return;
            // Positions change before the dice unlock, so the next roll is played on the staged
            // board.
            SetTokenPos(match);
            if (match.GetMyPlayerObject() is { } me)
                me.dice.isLockDice = false;
            diceTutoObj?.SetActive(true);
        }, StageAfterHintSeconds);
    }

    public void ShowDiceTuto(bool IsShow)
    {
        // Only one of the three pointers or steps is visible at a time, so each Show method turns
        // the other two off.
        diceTutoObj?.SetActive(IsShow);
        tapTokenTutoObj?.SetActive(false);
        microPhoneTutoObj?.SetActive(false);
        if (!IsShow)
            return;
        // The order matters twice: the pointer is already on, so staging can hide it again, and
        // the counter still equals the hint's index.
        ShowInfo(IngameTutoCounter);
        IngameTutoCounter++;
    }

    public void ShowTokenTuto(bool IsShow)
    {
        // Same pattern as ShowDiceTuto with the roles of the two pointers swapped.
        tapTokenTutoObj?.SetActive(IsShow);
        diceTutoObj?.SetActive(false);
        microPhoneTutoObj?.SetActive(false);
        if (!IsShow)
            return;
        ShowInfo(IngameTutoCounter);
        IngameTutoCounter++;
    }

    /// <summary>
    /// The counter already advanced when the pointer was shown, so only the pointer goes away here.
    /// </summary>
    public void OnStartMove() => tapTokenTutoObj?.SetActive(false);

    /// <summary>A rolled value arrived: the dice pointer shows again at the steps that ask for another roll.</summary>
    public void OnRollStep() => ShowDiceTuto(IngameTutoCounter is 1 or 2 or 5 or 7 or 8);

    /// <summary>
    /// The player's turn started. Step 2 here means the introduction was closed before the first turn began:
    /// its dice pointer stays, and the step is left for the first roll.
    /// </summary>
    public void OnTurnStep()
    {
        // Without this test, a turn starting at step 2 would show "Great, you got a 6!" before
        // anything was rolled and push the counter to 3.
        if (IngameTutoCounter != 2)
            OnRollStep();
    }

    /// <summary>Where the seat would move a token by itself, the player is shown the token to tap.</summary>
    public void AskForTokenTap()
    {
        // Hiding does not count as a step, so the pair of calls advances the counter once.
        ShowDiceTuto(false);
        ShowTokenTuto(true);
    }

    /// <summary>Only the first token takes part in the tutorial.</summary>
    public static bool IsTokenAllowed(int tokenId) => !IsRunning || tokenId == 0;

    /// <summary>The introduction's button.</summary>
    public void OnNext()
    {
        MatchServices.PlaySound(Sounds.Click);
        BasicScreen?.SetActive(false);
        // From the introduction the counter goes 0 to 1 here; ShowDiceTuto then shows hint 1 and
        // leaves it at 2, the case OnTurnStep looks for.
        IngameTutoCounter++;
        ShowDiceTuto(true);
    }

    public void ShowMicroPhone(bool IsShow)
    {
        microPhoneTutoObj?.SetActive(IsShow);
        tapTokenTutoObj?.SetActive(false);
        diceTutoObj?.SetActive(false);
        if (!IsShow)
            return;
        // The icon starts at scale 0.6, offset by (-300, 600), and in one second grows to 2 while
        // moving to offset zero.
        if (microPhoneObj is { } mic)
        {
            mic.SetActive(true);
            Tween.Scale(mic, new Vector2(2, 2), MicroPhoneTweenSeconds);
            Tween.Move(mic, Vector2.Zero, MicroPhoneTweenSeconds);
        }
        var english = IsEnglish;
        SetText(microPhoneTutoObj?.Find("Confirm/Text")?.GetComponent<Label>(),
            MatchServices.Text(GameText.gameTextData.messageText.Confirm, english ? "Confirm" : "تأكيد"), english);
        // The box may have been hidden by an empty hint. Moving it to the last place draws it over
        // this step's dimmed backdrop, which AddTo creates after it.
        TutoInfoObject?.SetActive(true);
        TutoInfoObject?.SetAsLastSibling();
        txtTutoInfo?.Node.SetActive(english);
        txtTutoInfoArabic?.Node.SetActive(!english);
        SetText(english ? txtTutoInfo : txtTutoInfoArabic, english ? microP : arabicmicroP, english);
    }

    /// <summary>The voice-chat step's button: the tutorial is done and the player goes to the menu.</summary>
    public void ConfirmMicro()
    {
        MatchServices.PlaySound(Sounds.Click);
        // HideAll does not cover the voice-chat step, so that is hidden separately.
        HideAll();
        microPhoneTutoObj?.SetActive(false);
        Prefs.SetString(nameof(PrefsKey.TableId), "");
        ShowLoading();
        // The end flag is written after the menu load is requested, so IsRunning still reads true
        // during this call.
        LoadMenuScene();
        Prefs.SetInt(TutoEndKey, 1);
        Prefs.Save();
        VoiceChatManager.Instance.CheckPermission();
    }

    public void SkipTutorial()
    {
        MatchServices.PlaySound(Sounds.Click);
        var texts = GameText.gameTextData.messageText;
        var english = IsEnglish;
        // Nothing is changed until the player confirms; this runs as the question's Yes handler
        // and No only plays the click.
        Action yes = () =>
        {
            MatchServices.PlaySound(Sounds.Click);
            HideAll();
            Prefs.SetString(nameof(PrefsKey.TableId), "");
            VoiceChatManager.Instance.LeaveChannel(false);
            ShowLoading();
            LoadMenuScene();
            Prefs.SetInt(TutoEndKey, 1);
            Prefs.Save();
        };
        Action no = () => MatchServices.PlaySound(Sounds.Click);
        var question = MatchServices.Text(texts.SkipTutoQue, english ? "Are you sure to skip this tutorial?" : "هل أنت متأكد أنك تريد تخطي التدريب؟");
        var heading = MatchServices.Text(texts.SkipTutoHeading, english ? "Skip Tutorial" : "تخطي التدريب");
        var yesText = MatchServices.Text(texts.Yes, english ? "Yes" : "نعم");
        var noText = MatchServices.Text(texts.No, english ? "No" : "لا");
        // With no screen manager the question cannot be asked, so the tutorial carries on.
        if (InGameUiManager.instance is { IsAlive: true } screens)
            screens.ShowMessage(question, yes, no, yesText, noText, heading);
        else
            Log.Warn("No in-game screen manager to ask about skipping the tutorial.");
    }

    /// <summary>
    /// Stages the kill: the player's token 0 two squares short of an opponent's token 0, every other token home,
    /// in the model and on the board at once.
    /// </summary>
    public static void SetTokenPos(InGameManager match)
    {
        var mine = match.GetMyPlayerObject();
        foreach (var seat in match.playersScript)
        {
            if (seat is not { IsAlive: true })
                continue;
            // The seat is known to be non-null here, so if the player has no seat yet every seat
            // counts as an opponent and gets 24.
            var first = seat == mine ? 48 : 24;
            for (var t = 0; t < Rules.Board.TokensPerSeat; t++)
            {
                var pos = t == 0 ? first : Rules.Board.WIN_END_POS;
                // The model is set even when the visible token is missing; when both exist they
                // get the same value.
                seat.Seat.Positions[t] = pos;
                seat.tokens[t]?.SetCurrentPosition(pos);
            }
        }
        // Runs once after the loop, when every live seat's tokens have reached their staged
        // positions.
        match.ValidateTokensOnSamePos();
    }

    /// <summary>
    /// Leaves the introduction and the voice-chat step untouched.
    /// </summary>
    private void HideAll()
    {
        diceTutoObj?.SetActive(false);
        tapTokenTutoObj?.SetActive(false);
        TutoInfoObject?.SetActive(false);
    }

    private static void ShowLoading()
    {
        if (InGameUiManager.instance is { IsAlive: true } screens)
            screens.ShowScreen(InGameScreens.LoadingScreen, true);
    }

    private static void SetText(Label? label, string text, bool english)
    {
        if (label is not { IsAlive: true })
            return;
        // Empty text is assigned directly and skips the right-to-left processing.
        if (text.Length == 0)
            label.Text = "";
        else
            Utility.UpdateRTLText(label, text, english ? LanguageType.English : LanguageType.Arabic);
    }

    /// <summary>
    /// Builds the tutorial's parts over a local match scene (in front of the board and panels, behind the screen
    /// layers): the hint box with its skip buttons, the two pointers, the introduction and the voice-chat step.
    /// </summary>
    public static TutorialScript AddTo(Node sceneRoot)
    {
        var palette = UiStyle.Current;
        var root = sceneRoot.AddChild("Tutorial").Stretch();
        // Taking the layers' own index puts the tutorial just before them, so they draw over it.
        if (sceneRoot.Find("ScreenLayers") is { } layers)
            root.SetSiblingIndex(layers.SiblingIndex);
        var script = root.AddComponent<TutorialScript>();

        // The target is looked up on every draw, so the pointer can be built before the seats and
        // tokens exist.
        script.diceTutoObj = Pointer(root, "DiceTuto", () => InGameManager.instance?.GetMyPlayerObject()?.dice?.Node);
        script.tapTokenTutoObj = Pointer(root, "TapTokenTuto", () => InGameManager.instance?.GetMyPlayerObject()?.tokens[0]?.Node);

        script.BasicScreen = Introduction(root, script, palette);

        // The hint box sits above the board and the seat panels, where the top bar would be.
        var info = UiStyle.Panel(root, "TutoInfo", palette).Node;
        // Anchored to both top corners: the negative width delta makes the box Space(4) narrower
        // than the screen, and the height is fixed at 156.
        info.AnchorMin = new Vector2(0, 0);
        info.AnchorMax = new Vector2(1, 0);
        info.Pivot = new Vector2(0.5f, 0);
        info.SizeDelta = new Vector2(-UiStyle.Space(4), 156);
        info.AnchoredPosition = new Vector2(0, UiStyle.Space(1));
        // The box's background lets taps through; its skip buttons still receive theirs.
        info.GetComponent<Image>()!.RaycastTarget = false;
        script.TutoInfoObject = info;
        script.txtTutoInfo = HintLabel(info, "txtTutoInfo", palette, HorizontalAlign.Left);
        script.txtTutoInfoArabic = HintLabel(info, "txtTutoInfoArabic", palette, HorizontalAlign.Right);
        // The 220 inset keeps the text off the 180-wide skip button, which is on the right for
        // English and on the left for Arabic.
        script.txtTutoInfo.Node.Stretch(UiStyle.Space(3), UiStyle.Space(1), 220, UiStyle.Space(1));
        script.txtTutoInfoArabic.Node.Stretch(220, UiStyle.Space(1), UiStyle.Space(3), UiStyle.Space(1));
        var skip = UiStyle.Button(info, "SkipTuto", "Skip", palette, primary: false);
        skip.Node.Place(1f, 0.5f, 180, 90, -UiStyle.Space(3), 0);
        var skipArabic = UiStyle.Button(info, "SkipTutoArabic", "تخطي", palette, primary: false);
        skipArabic.Node.Place(0f, 0.5f, 180, 90, UiStyle.Space(3), 0);
        foreach (var button in new[] { skip, skipArabic })
        {
            // SkipTutorial plays the click itself, so the button's own sound would double it.
            button.PlaysClickSound = false;
            button.OnClick += script.SkipTutorial;
        }

        script.microPhoneTutoObj = MicroPhoneStep(root, script, palette);
        script.microPhoneObj = script.microPhoneTutoObj.Find("MicroPhone");

        // Hidden until Start decides what to show, so a finished tutorial never flashes up.
        script.diceTutoObj.SetActive(false);
        script.tapTokenTutoObj.SetActive(false);
        script.microPhoneTutoObj.SetActive(false);
        info.SetActive(false);
        script.BasicScreen.SetActive(false);
        return script;
    }

    private static Label HintLabel(Node parent, string name, ThemePalette palette, HorizontalAlign align)
    {
        var label = Widgets.Label(parent, name, "", palette.Text, UiStyle.BodySize);
        label.HorizontalAlignment = align;
        label.WordWrap = true;
        // Long hints shrink to fit the fixed box, down to size 28.
        label.Overflow = TextOverflow.BestFit;
        label.MinFontSize = 28f;
        label.RaycastTarget = false;
        return label;
    }

    // A pulsing ring round the target and a finger-like arrow bobbing above it; taps go through to the target.
    private static Node Pointer(Node root, string name, Func<Node?> target)
    {
        var node = root.AddChild(name).Stretch();
        node.AddComponent(new CustomGraphic((r, _, a) =>
        {
            if (target() is not { IsAlive: true } t)
                return;
            var box = t.WorldRect;
            // Ratio of the drawn width to the laid-out width, so strokes and arrow follow the
            // target's scaling. The lower bound of 1 avoids dividing by zero.
            var scale = box.Width / Math.Max(1f, t.SizeDelta.X);
            // Swings between 0 and 1, about once a second (2π / 6 ≈ 1.05 s).
            var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 6f);
            // For a 100-pixel target the ring's radius runs from 62 to 72.
            var radius = MathF.Max(box.Width, box.Height) * (0.62f + 0.1f * pulse);
            r.DrawCircleOutline(box.Center, radius, 6 * scale + 3 * pulse, UiStyle.Gold.WithAlpha(a));
            r.DrawCircleOutline(box.Center, radius + 12 * scale, 3 * scale, Color.White.WithAlpha((0.3f + 0.4f * pulse) * a));
            // Y grows downwards, so subtracting lifts the tip above the target. For that same
            // target at scale 1 it bobs between about 22 and 35 pixels above the top edge.
            var tip = new Vector2(box.Center.X, box.Y - radius * 0.35f - 10 * scale * pulse);
            var size = 34 * scale;
            // The shaft ends 0.8 sizes above the tip and the head is one size tall, so they
            // overlap and leave no gap.
            var shaft = new Rect(tip.X - size * 0.28f, tip.Y - size * 2.3f, size * 0.56f, size * 1.5f);
            var dark = Color.Hex("#3A2A00").WithAlpha(0.45f * a);
            // Drawn first, slightly larger and lower, so it shows as a dark edge behind the gold
            // head.
            r.FillTriangle(tip + new Vector2(0, 4), tip + new Vector2(-size - 4, -size - 2), tip + new Vector2(size + 4, -size - 2), dark);
            r.FillTriangle(tip, tip + new Vector2(-size, -size), tip + new Vector2(size, -size), UiStyle.Gold.WithAlpha(a));
            r.FillRoundedRect(shaft, size * 0.2f, UiStyle.Gold.WithAlpha(a));
        })
        { RaycastTarget = false });
        return node;
    }

    private static Node Introduction(Node root, TutorialScript script, ThemePalette palette)
    {
        var screen = root.AddChild("BasicScreen").Stretch();
        UiStyle.DimmedBackdrop(screen);
        var window = UiStyle.Panel(screen, "Window", palette).Node;
        window.Place(0.5f, 0.5f, 900, 1100, 0, 80);
        // Both languages are built up front; Start activates one of them.
        script.EnglishBoard = BoardLegend(window, "EnglishBoard", palette, LanguageType.English);
        script.ArabicBoard = BoardLegend(window, "ArabicBoard", palette, LanguageType.Arabic);
        var next = UiStyle.Button(window, "Next", "", palette);
        next.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(6));
        next.Node.Pivot = new Vector2(0.5f, 1f);
        next.PlaysClickSound = false;
        next.OnClick += script.OnNext;
        // The arrow points the way the text reads.
        var arrow = next.Node.AddChild("Arrow").Stretch();
        arrow.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            var c = rect.Center;
            // Negative for Arabic, which flips the arrow. At height 120 in English the shaft spans
            // -60 to 20 around the centre and the tip is at 60; in Arabic the shaft spans -20 to
            // 60 and the tip is at -60.
            var s = rect.Height / 120f * (IsEnglish ? 1 : -1);
            r.FillRect(new Rect(c.X - MathF.Abs(60 * s) + (s < 0 ? MathF.Abs(40 * s) : 0), c.Y - MathF.Abs(8 * s), MathF.Abs(80 * s), MathF.Abs(16 * s)), Color.White.WithAlpha(a));
            r.FillTriangle(new Vector2(c.X + 60 * s, c.Y), new Vector2(c.X + 16 * s, c.Y - MathF.Abs(34 * s)), new Vector2(c.X + 16 * s, c.Y + MathF.Abs(34 * s)), Color.White.WithAlpha(a));
        })
        { RaycastTarget = false });
        return screen;
    }

    /// <summary>
    /// Kind selects the picture in DrawLegendIcon; 3 is handled by its default case.
    /// </summary>
    private static readonly (string English, string Arabic, int Kind)[] _legend =
    [
        ("Nest: tokens wait here for a 6", "العش: تنتظر الرموز هنا رقم 6", 0),
        ("Start square", "مربع البداية", 1),
        ("Safe square: no kills here", "مربع آمن: لا قتل هنا", 2),
        ("Home column and home triangle", "عمود المنزل ومثلث المنزل", 3),
    ];

    // The introduction's small key to the board, in one language.
    private static Node BoardLegend(Node window, string name, ThemePalette palette, LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var node = window.AddChild(name).Stretch(UiStyle.Space(6), UiStyle.Space(6), UiStyle.Space(6), UiStyle.ButtonHeight + UiStyle.Space(10));
        var title = UiStyle.Label(node, "Title", rtl ? tutorialInformationArabic[0] : tutorialInformationEnglish[0], UiStyle.TitleSize, palette.Text);
        title.Node.Place(0.5f, 0f, 800, 110, 0, 60);
        for (var i = 0; i < _legend.Length; i++)
        {
            // Declared inside the loop, so each icon's drawing callback keeps its own kind. A
            // variable shared between rows would make all of them draw the last icon.
            var (english, arabic, kind) = _legend[i];
            var row = node.AddChild("Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Rows are 130 high and 150 apart, from 210 for the first to 660 for the fourth.
            row.Place(0.5f, 0f, 780, 130, 0, 210 + i * 150);
            var icon = row.AddChild("Icon").Place(rtl ? 1f : 0f, 0.5f, 110, 110);
            icon.AddComponent(new CustomGraphic((r, rect, a) => DrawLegendIcon(r, rect, a, kind)) { RaycastTarget = false });
            var label = UiStyle.Label(row, "Text", rtl ? arabic : english, UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
            // The 140 inset is on the icon's side, which is the right for Arabic.
            label.Node.Stretch(rtl ? 0 : 140, 0, rtl ? 140 : 0, 0);
        }
        return node;
    }

    private static void DrawLegendIcon(IRenderer r, Rect rect, float a, int kind)
    {
        var c = rect.Center;
        var blue = MatchColors.Of(0).WithAlpha(a);
        switch (kind)
        {
            case 0:
                r.FillRoundedRect(rect, 18, blue);
                r.FillRoundedRect(rect.Inset(16), 12, Color.White.WithAlpha(a));
                r.FillCircle(c, rect.Width * 0.2f, blue);
                break;
            case 1:
                r.FillRect(rect.Inset(8), blue);
                r.FillTriangle(new Vector2(c.X + 26, c.Y), new Vector2(c.X - 18, c.Y - 26), new Vector2(c.X - 18, c.Y + 26), Color.White.WithAlpha(a));
                break;
            case 2:
                r.FillRect(rect.Inset(8), Color.White.WithAlpha(a));
                r.DrawRoundedRectOutline(rect.Inset(8), 0, 3, MatchColors.BoardEdge.WithAlpha(a));
                DrawStar(r, c, rect.Width * 0.32f, Color.Hex("#9AA6B8").WithAlpha(a));
                break;
            default:
                r.FillTriangle(new Vector2(rect.X + 8, rect.Bottom - 8), new Vector2(rect.Right - 8, rect.Bottom - 8), new Vector2(c.X, rect.Y + 8), blue);
                break;
        }
    }

    private static void DrawStar(IRenderer r, Vector2 c, float radius, Color colour)
    {
        for (var i = 0; i < 5; i++)
        {
            // Each spike joins an outer point to inner points 36 degrees to either side at 0.42 of
            // the radius. Two triangles per spike, one outward and one back to the centre, fill
            // the star without a hole.
            var tip = Angle(i * 72f) * radius;
            var left = Angle(i * 72f - 36f) * radius * 0.42f;
            var right = Angle(i * 72f + 36f) * radius * 0.42f;
            r.FillTriangle(c + tip, c + left, c + right, colour);
            r.FillTriangle(c, c + right, c + left, colour);
        }

        static Vector2 Angle(float degrees)
        {
            var rad = degrees * MathF.PI / 180f;
            // Zero degrees points up and angles run clockwise, because Y grows downwards: 0 gives
            // (0, -1) and 90 gives (1, 0).
            return new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        }
    }

    private static Node MicroPhoneStep(Node root, TutorialScript script, ThemePalette palette)
    {
        var step = root.AddChild("MicroPhoneTuto").Stretch();
        UiStyle.DimmedBackdrop(step);
        // AddTo finds this node by its name, and ShowMicroPhone finds the button's label as
        // "Confirm/Text". Renaming either makes the lookup return null and the icon or caption is
        // silently left out.
        var mic = step.AddChild("MicroPhone").Place(0.5f, 0.5f, 160, 160, -300, 600);
        mic.Scale = new Vector2(0.6f, 0.6f);
        mic.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            var c = rect.Center;
            // All parts are fractions of this width, so the drawing keeps its proportions at any
            // size. The head's corner radius, 0.12, is half its 0.24 width, which rounds its ends
            // fully.
            var w = rect.Width;
            r.FillCircle(c, w / 2, UiStyle.Current.Accent.WithAlpha(a));
            r.DrawCircleOutline(c, w / 2, w * 0.04f, Color.White.WithAlpha(a));
            r.FillRoundedRect(new Rect(c.X - w * 0.12f, c.Y - w * 0.3f, w * 0.24f, w * 0.4f), w * 0.12f, Color.White.WithAlpha(a));
            r.FillRingSector(new Vector2(c.X, c.Y - w * 0.02f), w * 0.17f, w * 0.21f, 90, 270, Color.White.WithAlpha(a));
            r.FillRect(new Rect(c.X - w * 0.02f, c.Y + w * 0.18f, w * 0.04f, w * 0.1f), Color.White.WithAlpha(a));
            r.FillRect(new Rect(c.X - w * 0.12f, c.Y + w * 0.27f, w * 0.24f, w * 0.04f), Color.White.WithAlpha(a));
        })
        { RaycastTarget = false });
        var confirm = UiStyle.Button(step, "Confirm", "", palette);
        confirm.Node.Place(0.5f, 1f, 480, UiStyle.ButtonHeight, 0, -UiStyle.Space(40));
        confirm.Node.Pivot = new Vector2(0.5f, 1f);
        // ConfirmMicro plays the click sound itself.
        confirm.PlaysClickSound = false;
        confirm.OnClick += script.ConfirmMicro;
        return step;
    }
}
