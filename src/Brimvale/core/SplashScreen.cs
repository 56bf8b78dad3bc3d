/*
 * Builds the splash's node tree and drives its progress display. Build makes the bar and the
 * loading label first, then hands the same two objects to both SplashScreen and BundleWebLoader.
 * Awake paints the starting percentage, and the repeating Step raises percent and repaints until
 * it reaches LastPercent, where GoToMenu ends the repetition and asks for the main menu. The
 * _leaving flag is what keeps a second GoToMenu call from loading the scene again.
 */
using System.Globalization;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>
/// The splash: the product name, a progress bar and a loading line in the player's language. Until the
/// bundle loader exists it runs the displayed progress (3 % every 0.1 s up to 99 %) and then opens the menu.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const string TemplateName = "Splash";
    public const string ProductName = "Brimvale";
    public const float StepSeconds = 0.1f;
    public const int StepPercent = 3;
    public const int LastPercent = 99;

    public Image progressBar = null!;
    public Label loadingText = null!;
    public int percent;

    private bool _leaving;

    public static Node Build()
    {
        var root = new Node(TemplateName).Stretch();
        var palette = UiStyle.Current;
        UiStyle.Background(root, palette);

        var logo = root.AddChild("Logo").Place(0.5f, 0.36f, 360, 360);
        logo.AddComponent(new Image { Color = Color.White.WithAlpha(0.14f), CornerRadius = 180, RaycastTarget = false });
        var die = logo.AddChild("Die").Place(0.5f, 0.5f, 180, 180);
        die.AddComponent(new Image { Color = Color.White, CornerRadius = 36, RaycastTarget = false });
        // Each pair is a pip's anchor as a fraction of the die, giving the five face; radius 17 is
        // half of 34, so the pips are round.
        foreach (var (x, y) in new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.5f, 0.5f), (0.25f, 0.75f), (0.75f, 0.75f) })
        {
            die.AddChild("Pip").Place(x, y, 34, 34).AddComponent(new Image { Color = palette.BackgroundBottom, CornerRadius = 17, RaycastTarget = false });
        }

        logo.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });

        var title = UiStyle.Label(root, "Title", ProductName, 112, Color.White);
        title.Node.Place(0.5f, 0.52f, 900, 150);
        title.OutlineColor = palette.BackgroundBottom.WithAlpha(0.5f);
        title.Node.AddComponent(new TextOulineColorScript { IsHeader = true });

        var track = root.AddChild("Progress").Place(0.5f, 0.78f, 760, 28);
        track.AddComponent(new Image { Color = Color.White.WithAlpha(0.22f), CornerRadius = 14, RaycastTarget = false });
        var fill = track.AddChild("Fill").Stretch();
        var bar = fill.AddComponent(new Image
        {
            Color = UiStyle.Gold,
            CornerRadius = 14,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0,
            RaycastTarget = false,
        });

        var line = UiStyle.Label(root, "Loading", "", UiStyle.BodySize, Color.White.WithAlpha(0.92f));
        line.Node.Place(0.5f, 0.78f, 760, 64, 0, 70);

        // The bar and label are set in the initializer because Awake calls ShowProgress, which
        // uses both without a null check.
        root.AddComponent(new SplashScreen { progressBar = bar, loadingText = line });
        root.AddComponent(new BundleWebLoader { imgBar = bar, txtLoadValue = line });
        return root;
    }

    protected override void Awake() => ShowProgress();

    protected override void Start() => InvokeRepeating(Step, StepSeconds, StepSeconds);

    private void Step()
    {
        // The cap keeps percent within LastPercent; from 0, the 33rd step gives 33 × 3 = 99 and
        // leaves, about 3.3 s after the repetition was set up.
        percent = Math.Min(LastPercent, percent + StepPercent);
        ShowProgress();
        if (percent >= LastPercent)
        {
            GoToMenu();
        }
    }

    /// <summary>Leaves the splash for the menu, once, whichever of the progress run and the loader ends first.</summary>
    public void GoToMenu()
    {
        // Cancelled before the _leaving test, so Step stops repeating even when the call came from
        // outside the progress run.
        CancelInvoke();
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);
    }

    private void ShowProgress()
    {
        // FillAmount takes a fraction, so 42 % becomes 0.42; without a GlobalGameManager the
        // loading line falls back to English.
        progressBar.FillAmount = percent / 100f;
        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var number = percent.ToString(CultureInfo.InvariantCulture) + "%";
        Utility.UpdateRTLText(loadingText, $"{StandInTexts.Loading(language)}… {number}", language);
    }
}
