using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Match;

/// <summary>
/// The few app services the match view calls, behind one switchable seam each, so a match runs
/// (and is tested) with or without the app singletons alive.
/// </summary>
public static class MatchServices
{
    public static Action<Sounds> PlaySound { get; set; } = s => SoundManager.instance?.PlaySound(s);

    public static Action<string> ShowToast { get; set; } = m =>
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
            toast.ShowNormalToastMessage(true, m);
        else
            Log.Info("Toast: " + m);
    };

    /// <summary>The one-button message pop-up: heading, text, button label, press action.</summary>
    public static Action<string, string, string, Action?> ShowMessage { get; set; } = (heading, text, _, _) => Log.Info(heading + ": " + text);

    public static Action Vibrate { get; set; } = () => SoundManager.instance?.PlayVibrate();

    /// <summary>The diamond purchase offer shown when an undo cannot be paid.</summary>
    public static Action<bool> ShowPurchaseDiamond { get; set; } = _ => { };

    /// <summary>Texts with their English defaults, used while no text file is loaded.</summary>
    public static string Text(string? loaded, string fallback) => string.IsNullOrEmpty(loaded) ? fallback : loaded;

    public static void Reset()
    {
        PlaySound = s => SoundManager.instance?.PlaySound(s);
        ShowMessage = (heading, text, _, _) => Log.Info(heading + ": " + text);
        Vibrate = () => SoundManager.instance?.PlayVibrate();
        ShowPurchaseDiamond = _ => { };
    }
}
