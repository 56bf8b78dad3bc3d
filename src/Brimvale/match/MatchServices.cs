using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Match;

/// <summary>The few app services the match view calls, each on its live instance; a missing one is skipped.</summary>
public static class MatchServices
{
    public static void PlaySound(Sounds sound)
    {
        if (SoundManager.instance is { IsAlive: true } sounds)
            sounds.PlaySound(sound);
    }

    public static void ShowToast(string message)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
            toast.ShowNormalToastMessage(true, message);
        else
            Log.Info("Toast: " + message);
    }

    /// <summary>The match's one-button message pop-up: heading, text, button label, press action.</summary>
    public static void ShowMessage(string heading, string text, string button, Action? onOk)
    {
        if (InGameUiManager.instance is { IsAlive: true } screens)
            screens.ShowMessage(text, onOk, button, heading);
        else
            Log.Info(heading + ": " + text);
    }

    public static void Vibrate()
    {
        if (SoundManager.instance is { IsAlive: true } sounds)
            sounds.PlayVibrate();
    }

    /// <summary>The diamond purchase offer shown when an undo cannot be paid.</summary>
    public static void ShowPurchaseDiamond(bool isShow)
    {
        if (InGameManager.instance is { IsAlive: true } match)
            match.ShowPurchaseDiamond(isShow);
    }

    /// <summary>Texts with their English defaults, used while no text file is loaded.</summary>
    public static string Text(string? loaded, string fallback) => string.IsNullOrEmpty(loaded) ? fallback : loaded;
}
