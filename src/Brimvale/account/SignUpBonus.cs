/*
 * Turns the reward texts of an account record into numbers, opens the claim pop-up with them, then
 * reports the same reward as an analytics event whose texts Describe builds from its arguments
 * alone.
 */
using System.Globalization;
using Brimvale.Core;

namespace Brimvale.Account;

/// <summary>The welcome gift of a new account: shown to the player and reported as a claimed reward.</summary>
public static class SignUpBonus
{
    public static void Show(PlayerPersonalDetails record)
    {
        // Null or unreadable text counts as 0, which Describe leaves out of the report.
        var gold = double.TryParse(record.coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var g) ? g : 0;
        var diamonds = double.TryParse(record.diamond, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        var video = (int)record.videoSeconds;
        Store.ClaimAmountScript.instance?.ShowCoinVideoDiamondClaim(true, gold, diamonds, video, false, null, null, null);

        var (amounts, kinds) = Describe(record.coins ?? "0", gold, record.diamond ?? "0", diamonds, video);
        FirebaseEventScript.SendFireBaseEvent_ClaimReward(FirebaseEvents.claim_signup_bonus, "Sign_In", amounts, kinds);
    }

    /// <summary>The amounts and kinds texts, each entry preceded by a comma.</summary>
    public static (string Amounts, string Kinds) Describe(string goldText, double gold, string diamondText, double diamonds, int videoSeconds)
    {
        // Both texts grow in step, so entries match by position: 500 gold, no diamonds and 120
        // seconds give ",500,2" and ",Gold,Video".
        var amounts = "";
        var kinds = "";
        if (gold > 0)
        {
            amounts += "," + goldText;
            kinds += ",Gold";
        }

        if (diamonds > 0)
        {
            amounts += "," + diamondText;
            kinds += ",Diamond";
        }

        if (videoSeconds >= 1)
        {
            // Integer division reports whole minutes, so 150 seconds goes out as 2.
            amounts += "," + (videoSeconds / 60).ToString(CultureInfo.InvariantCulture);
            kinds += ",Video";
        }

        return (amounts, kinds);
    }
}
