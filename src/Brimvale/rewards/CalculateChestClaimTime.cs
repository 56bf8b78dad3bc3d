using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Rewards;

/// <summary>
/// The older hourly-chest timer: the settings' chest time against the last claim, counted down each frame, with
/// its two collect buttons shown while the chest may be claimed. No screen carries it.
/// </summary>
public sealed class CalculateChestClaimTime : Behaviour
{
    public int remainingTimeToClaimChest;
    public int maxChestTimeLimit;
    public float timer;
    public bool isHourlyChestAvailableToCollect;
    public bool isSettingResponseFound;
    public Label? remainingChestClaimTimeTextUp;
    public Label? remainingChestClaimTimeTextInside;
    public Node? collectButtonUp;
    public Node? collectButtonInside;

    protected override void Awake() =>
        WebServices.instance?.SendRequest(RequestType.GetSettings, "{}", true, true, OnServerResponseFound);

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType != RequestType.GetSettings)
            return;
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Unhandled server response found");
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        if (!LoginReply.SuccessIsOne(reply))
        {
            Log.Info("Unable To Handel Get Settings Response");
            return;
        }

        var first = (reply!["data"] as JsonArray)?.FirstOrDefault() as JsonObject;
        Begin(JsonRead.Int(first, "goldChestTime", 0), WebServices.instance?.lastGoldChestClaimDateTime ?? "", GlobalGameManager.ServerTimeNow);
    }

    /// <summary>Starts the countdown from the last claim, or makes the chest claimable when it was never claimed or is due.</summary>
    public void Begin(int limitSeconds, string lastClaim, DateTime now)
    {
        maxChestTimeLimit = limitSeconds;
        timer = 0;
        if (lastClaim.Length == 0 || Utility.ParseDateTime(lastClaim) is not { } claimed)
        {
            isHourlyChestAvailableToCollect = true;
            return;
        }

        var elapsed = (int)(now - claimed).TotalSeconds;
        if (elapsed < limitSeconds)
        {
            remainingTimeToClaimChest = limitSeconds - elapsed;
            isSettingResponseFound = true;
            isHourlyChestAvailableToCollect = false;
        }
        else
        {
            isHourlyChestAvailableToCollect = true;
        }
    }

    /// <summary>The seconds left shown as a time span: hh:mm:ss, with days and a sign in front when needed.</summary>
    public static string Text(int seconds) => TimeSpan.FromSeconds(seconds).ToString("c", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (!isSettingResponseFound || isHourlyChestAvailableToCollect)
        {
            timer = 0;
        }
        else
        {
            timer += Time.DeltaTime;
            var left = remainingTimeToClaimChest - (int)timer;
            foreach (var label in new[] { remainingChestClaimTimeTextUp, remainingChestClaimTimeTextInside })
            {
                if (label != null)
                    label.Text = Text(left);
            }

            if (left <= 0)
                isHourlyChestAvailableToCollect = true;
        }

        collectButtonUp?.SetActive(isHourlyChestAvailableToCollect);
        collectButtonInside?.SetActive(isHourlyChestAvailableToCollect);
    }
}
