using System.Collections;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Match;

/// <summary>
/// The tip strip: the back end's game tips one after another, 1.2 s each, in the current language; on the splash
/// they repeat, elsewhere the strip stops on the last one. The tips are the app's shared list.
/// </summary>
public sealed class TipScript : Behaviour
{
    public const float TipSeconds = 1.2f;
    public const float EmptyListWait = 1f;

    public static Func<bool> IsInternetAvailable { get; set; } = WebServices.IsInternetAvailable;

    /// <summary>The REST road (show-error and retry flags set); tests hand in their own.</summary>
    public static Action<RequestType, string, ServerResponseCallback> SendRequest { get; set; } = (type, body, callback) =>
    {
        if (WebServices.instance is { IsAlive: true } web)
            web.SendRequest(type, body, true, true, callback);
    };

    /// <summary>The menu's no-internet message, whose OK quits the app.</summary>
    public static Action ShowNoInternetMessage { get; set; } = () => MainMenuController.instance?.ShowNoInternetMessage();

    public Label? txtTips;

    /// <summary>The tip on show, or -1.</summary>
    public int ShownTip { get; private set; } = -1;

    protected override void Start()
    {
        if (!IsInternetAvailable())
        {
            ShowNoInternetMessage();
            return;
        }
        SendRequest(RequestType.GetTips, "{}", OnServerResponseFound);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType != RequestType.GetTips)
            return;
        var success = (Json.Parse(serverResponse) as JsonObject)?["success"]?.ToString();
        if (success == "1")
            StartCoroutine(ShowTips());
        else
            Log.Info("Protest Failed------");
    }

    /// <summary>A tip's title in a language, decoded from Base64 (an absent title is empty).</summary>
    public static string GetTitle(Tip tip, bool isEnglish) => Utility.FromBase64String(isEnglish ? tip.title : tip.titleArabic);

    private IEnumerator ShowTips()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            var app = GlobalGameManager.instance;
            var tips = app?.allTip.data;
            if (tips is not { Count: > 0 })
            {
                yield return new WaitForSeconds(EmptyListWait);
                continue;
            }
            for (var i = 0; i < tips.Count; i++)
            {
                ShownTip = i;
                var title = GetTitle(tips[i], app?.IsEnglishSelected() ?? true);
                if (txtTips is { IsAlive: true } label)
                {
                    if (title.Length == 0)
                        label.Text = "";
                    else
                        Utility.UpdateRTLText(label, title);
                }
                yield return new WaitForSeconds(TipSeconds);
            }
            if (GlobalGameManager.instance?.currentScene != GameScenes.Splash)
                yield break;
        }
    }

    /// <summary>A one-line tip strip for a screen's template.</summary>
    public static TipScript Build(Node parent)
    {
        var palette = UiStyle.Current;
        var node = parent.AddChild("Tips");
        node.SizeDelta = new System.Numerics.Vector2(900, 80);
        var label = UiStyle.Label(node, "txtTips", "", UiStyle.SmallSize, palette.Text);
        label.Node.Stretch();
        label.RaycastTarget = false;
        return node.AddComponent(new TipScript { txtTips = label });
    }
}
