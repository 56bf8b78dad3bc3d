using System.Reflection;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;

namespace Brimvale.Tests.Flows;

/// <summary>
/// The settable static delegate slots left in the game, each with the moment from which the game itself must have
/// set it. A slot that is not listed fails the check: a subsystem calls the live instance of another, and a device
/// service is an interface chosen at start-up.
/// </summary>
internal static class WiringCheck
{
    private static readonly Func<bool> Always = () => true;

    private static bool OnlineMatch() => SocketController.instance is { IsAlive: true };

    /// <summary>Slot (type full name and property) to the condition under which it must be set.</summary>
    public static readonly Dictionary<string, Func<bool>> Remaining = new()
    {
        // The engine cannot see the game: the sound manager hands it the click in its Awake and takes it back.
        ["Brimvale.Engine.Ui.Button.ClickSound"] = () => SoundManager.instance is { IsAlive: true },
        // Where the log's lines go; a setting of the engine, not a flow.
        ["Brimvale.Engine.Diagnostics.Log.Sink"] = Always,
        ["Brimvale.Menu.LuckyDiceRoll.RollOneDie"] = Always,
        ["Brimvale.Net.MenuSocketLinks.IsJoiningByDeepLink"] = Always,
        ["Brimvale.Net.SocketLinks.DeviceId"] = Always,
        ["Brimvale.Net.SocketClientFactory.Create"] = Always,
        ["Brimvale.Net.SearchingScreenManager.LoadMainMenu"] = Always,
        ["Brimvale.Net.SearchingScreenManager.ButtonLock"] = Always,
        ["Brimvale.Net.SearchingScreenManager.LockButtons"] = OnlineMatch,
        ["Brimvale.Net.SearchingScreenManager.ScreenInFront"] = Always,
        ["Brimvale.Net.SearchingScreenManager.RemoveBoardCover"] = OnlineMatch,
        ["Brimvale.Match.TipScript.IsInternetAvailable"] = Always,
        ["Brimvale.Match.TipScript.SendRequest"] = Always,
        ["Brimvale.Match.TipScript.ShowNoInternetMessage"] = Always,
        ["Brimvale.Match.ChatSender.SendMessage"] = Always,
        ["Brimvale.Match.ChatSender.SendToTextChannel"] = Always,
        ["Brimvale.Match.ChatSender.SetUnreadMessageCount"] = Always,
        ["Brimvale.Match.InGameUiManager.IsMatchEndedCheck"] = Always,
        ["Brimvale.Match.InGameUiManager.RequestPlayerList"] = Always,
        ["Brimvale.Match.MatchScene.AdjustLocalSetup"] = Always,
        ["Brimvale.Match.MatchEnd.SendRequest"] = Always,
        ["Brimvale.Match.MatchEnd.LoadMenuScene"] = Always,
        ["Brimvale.Match.ChatBubble.PlayVoiceOver"] = Always,
        ["Brimvale.Match.MatchServices.PlaySound"] = Always,
        ["Brimvale.Match.MatchServices.ShowToast"] = Always,
        ["Brimvale.Match.MatchServices.ShowMessage"] = Always,
        ["Brimvale.Match.MatchServices.Vibrate"] = Always,
        ["Brimvale.Match.MatchServices.ShowPurchaseDiamond"] = Always,
        ["Brimvale.Match.TutorialManager.LoadScene"] = Always,
        ["Brimvale.Match.TutorialScript.LoadMenuScene"] = Always,
        ["Brimvale.Match.TutorialScript.CheckMicroPhonePermission"] = Always,
        ["Brimvale.Match.TutorialScript.LeaveVoiceChannel"] = Always,
        ["Brimvale.Match.DiceScript.SendDiceRequest"] = OnlineMatch,
        ["Brimvale.Match.ExperiencePointAllocate.Report"] = Always,
    };

    /// <summary>Every static property of the game and the engine whose type is a delegate and that has a public setter.</summary>
    public static IEnumerable<PropertyInfo> Slots() =>
        new[] { typeof(GlobalGameManager).Assembly, typeof(Brimvale.Engine.Ui.Button).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType) && p.SetMethod is { IsPublic: true });

    public static string NameOf(PropertyInfo slot) => slot.DeclaringType!.FullName + "." + slot.Name;

    /// <summary>Fails on a slot no list knows, and on a listed slot that is unset where the game should have set it.</summary>
    public static void AssertWired(string where)
    {
        var problems = new List<string>();
        foreach (var slot in Slots())
        {
            var name = NameOf(slot);
            if (!Remaining.TryGetValue(name, out var mustBeSet))
            {
                problems.Add(name + " is a settable hook: call the live instance, or list who sets it");
            }
            else if (slot.GetValue(null) == null && mustBeSet())
            {
                problems.Add(name + " is unset");
            }
        }

        Assert.True(problems.Count == 0, where + ": " + string.Join("; ", problems));
    }

    /// <summary>Types of the game whose own folders hold no settable hook any longer.</summary>
    public static IEnumerable<string> SlotsIn(params string[] namespaces) =>
        Slots().Where(s => namespaces.Contains(s.DeclaringType!.Namespace)).Select(NameOf);
}
