using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>
/// The splash's loader: finds where the asset bundle lies, requests it through the versioned bundle cache while
/// the bar shows its progress, puts the "MainMenu" and "7LuckyScene" templates into the scene table and opens
/// the menu. The templates are built into the game, so a failed reply or download only delays the menu.
/// </summary>
public sealed class BundleWebLoader : Behaviour
{
    public const int CACHE_VERSION = 40;
    public const string BUNDLE_PATH = "/brimvale/admin/uploads/assetBundle/main";
    public const string MainMenuTemplate = "MainMenu";
    public const string LuckyTemplate = "7LuckyScene";
    public const float FillStepSeconds = 0.1f;
    public const int FillStepPercent = 3;

    /// <summary>How long the splash waits for the bundle location before it goes on with the built-in one.</summary>
    public const float LocationWaitSeconds = 10f;

    /// <summary>How long the bundle request may take before the splash goes on without it.</summary>
    public const float BundleWaitSeconds = 15f;

    private bool _pastHalf;
    private bool _loading;
    private volatile float _requestProgress;

    public static BundleWebLoader? instance { get; private set; }

    /// <summary>The built-in bundle location (a setting): the back end's host with the bundle path, unless set.</summary>
    public static string? BuiltInBundleUrl { get; set; }

    public Image? imgBar;
    public Label? txtLoadValue;

    /// <summary>The shown progress, 0 to 1.</summary>
    public float progress;

    public string bundleUrl => string.IsNullOrEmpty(BuiltInBundleUrl) ? GameConstant.RestBaseUrl + BUNDLE_PATH : BuiltInBundleUrl!;

    /// <summary>Whether the splash has handed over to the menu.</summary>
    public bool IsDone { get; private set; }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType != RequestType.GetBundleUrl || _loading)
        {
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        if (reply != null && reply.ContainsKey("success") && JsonRead.Text(reply, "success", "") == "1" &&
            reply["data"] is JsonArray { Count: > 0 } data)
        {
            StartCoroutine(StartLoad(JsonRead.Text(data[0] as JsonObject, "bucketUrl", "")));
            return;
        }

        Log.Info("Failed------");
        StartCoroutine(StartLoad(bundleUrl));
    }

    /// <summary>Loads the bundle at <paramref name="url"/> (the built-in location when empty) and then opens the menu.</summary>
    public IEnumerator StartLoad(string url)
    {
        if (_loading)
        {
            yield break;
        }

        _loading = true;
        if (string.IsNullOrEmpty(url))
        {
            url = bundleUrl;
        }

        _pastHalf = false;
        var request = WebServices.IsInternetAvailable()
            ? BundleCache.Request(url, CACHE_VERSION, p => _requestProgress = p)
            : Task.FromResult<string?>("offline");
        var deadline = Time.RealTime + BundleWaitSeconds;
        while (!request.IsCompleted && Time.RealTime < deadline)
        {
            ShowProgress(_requestProgress);
            if (progress > 0.5f)
            {
                _pastHalf = true;
            }

            yield return null;
        }

        if (!request.IsCompleted || request.Result is { } error)
        {
            // The menu and the Lucky 7 templates are built in, so the game goes on without the bundle.
            Log.Warn("Asset bundle: " + (request.IsCompleted ? request.Result : "no answer in time") + "; the built-in templates are used.");
        }

        UseBuiltInTemplates();
        if (!_pastHalf)
        {
            for (var percent = 0; percent < 98;)
            {
                yield return new WaitForSeconds(FillStepSeconds);
                percent += FillStepPercent;
                ShowProgress(percent / 100f, percent);
            }
        }

        IsDone = true;
        if (GetComponent<SplashScreen>() is { } splash)
        {
            splash.GoToMenu();
        }
        else
        {
            GlobalGameManager.instance?.LoadScene(GameScenes.MainMenu);
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // This loader drives the bar; the splash's own stand-in run stops.
        GetComponent<SplashScreen>()?.CancelInvoke();
        ShowProgress(0);

        var known = GlobalGameManager.instance?.bundleUrl ?? "";
        if (known.Length > 0)
        {
            StartCoroutine(StartLoad(known));
            return;
        }

        // Offline nothing could answer, so the splash goes on with the built-in location at once.
        if (!WebServices.IsInternetAvailable() || WebServices.instance is not { IsAlive: true } web)
        {
            StartCoroutine(StartLoad(bundleUrl));
            return;
        }

        WebServices.RequestFailed += OnRequestFailed;
        web.SendRequest(RequestType.GetBundleUrl, "{}", true, true, OnServerResponseFound);

        // A reply that never comes (a refused or broken request reaches no callback) must not hold the splash.
        Invoke(() =>
        {
            if (!_loading)
            {
                Log.Warn("No bundle location in time; the built-in one is used.");
                StartCoroutine(StartLoad(bundleUrl));
            }
        }, LocationWaitSeconds);
    }

    protected override void OnDestroy()
    {
        WebServices.RequestFailed -= OnRequestFailed;
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnRequestFailed(RequestType kind, string error)
    {
        if (kind == RequestType.GetBundleUrl && !_loading && IsAlive)
        {
            Log.Info("Failed------");
            StartCoroutine(StartLoad(bundleUrl));
        }
    }

    // Entries 0 and 2 of the scene table; a template the game does not have leaves its entry as it was.
    private static void UseBuiltInTemplates()
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        if (Templates.IsRegistered(MainMenuTemplate))
        {
            app.gameScensPrefabs[(int)GameScenes.MainMenu] = MainMenuTemplate;
        }

        if (Templates.IsRegistered(LuckyTemplate))
        {
            app.gameScensPrefabs[(int)GameScenes.Lucky] = LuckyTemplate;
        }
    }

    private void ShowProgress(float value, int? percent = null)
    {
        progress = Math.Clamp(value, 0f, 1f);
        var whole = percent ?? (int)(progress * 100);
        if (imgBar != null)
        {
            imgBar.FillAmount = progress;
        }

        if (GetComponent<SplashScreen>() is { } splash)
        {
            splash.percent = whole;
        }

        if (txtLoadValue != null)
        {
            var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
            Utility.UpdateRTLText(txtLoadValue, $"{StandInTexts.Loading(language)}… {whole.ToString(CultureInfo.InvariantCulture)}%", language);
        }
    }
}
