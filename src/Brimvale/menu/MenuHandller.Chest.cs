/*
 * Decides whether the timed gold chest can be claimed and counts down while it can't.
 * CalculateChestTime turns the last claim into a state and the seconds left, then makes sure
 * ChestTick runs once a second. Both share isClaimChestAvailable and chestTimer, and both use
 * SetClaimShown so that button and countdown swap together.
 */
using System.Globalization;

namespace Brimvale.Menu;

/// <summary>The timed gold chest: its limits from the chest list and its 1 s countdown.</summary>
public sealed partial class MenuHandller
{
    public void UpdateChestTime()
    {
        var chests = MainMenuController.instance?.goldChestData.data;
        if (chests is not { Count: > 0 })
        {
            return;
        }

        maxChestTimeLimit = chests[0].time;
        minusDiamondAmount = chests[0].raiseDiamondCharge;
    }

    public void ShowGoldChestRemainingTime()
    {
        UpdateChestTime();
        // The flag keeps a second call from starting a second repeat, which would count down twice
        // as fast.
        if (!_chestCountdownRunning)
        {
            _chestCountdownRunning = true;
            InvokeRepeating(ChestTick, 1, 1);
        }
    }

    public void DisableGoldChestClaim(bool isInteractable) => ClaimButton.SetActive(isInteractable);

    public void CalculateChestTime(DateTime currentServerDateTime, DateTime lastClaimDateTime)
    {
        var elapsed = (float)(currentServerDateTime - lastClaimDateTime).TotalSeconds;
        if (elapsed >= maxChestTimeLimit)
        {
            isClaimChestAvailable = true;
            SetClaimShown(true);
        }
        else
        {
            isClaimChestAvailable = false;
            // With a limit of 7200 and 7000 s elapsed, 200 is left and the first tick shows
            // 00:03:19.
            chestTimer = maxChestTimeLimit - elapsed;
            SetClaimShown(false);
        }

        ShowGoldChestRemainingTime();
    }

    private void ChestTick()
    {
        if (isClaimChestAvailable)
        {
            // The tick that reaches zero only sets the state; the next one ends the repeat here
            // and clears the flag, so a later countdown can start.
            CancelInvoke(ChestTick);
            _chestCountdownRunning = false;
            SetClaimShown(true);
            return;
        }

        chestTimer -= 1;
        var text = FormatCountdown(chestTimer);
        remainingChestClaimTime.Text = text;
        if (remainingChestClaimTime2 != null)
        {
            remainingChestClaimTime2.Text = text;
        }

        if (chestTimer > 0)
        {
            isClaimChestAvailable = false;
            SetClaimShown(false);
        }
        else
        {
            isClaimChestAvailable = true;
            SetClaimShown(true);
        }
    }

    /// <summary>Whole seconds as 01:05:09, with the days and a point in front from one day up (1.02:00:00).</summary>
    public static string FormatCountdown(float seconds)
    {
        // Parts of a second are cut and negatives become 0; hh stops at 23, so 90000 s gives
        // 1.01:00:00.
        var span = TimeSpan.FromSeconds(Math.Max(0, (int)seconds));
        var clock = span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        return span.Days > 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + "." + clock : clock;
    }

    private void SetClaimShown(bool shown)
    {
        ClaimButton.SetActive(shown);
        claimButton2?.SetActive(shown);
        remainingChestClaimTime.Node.SetActive(!shown);
    }
}
