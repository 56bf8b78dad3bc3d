using Brimvale.Engine.Ui;

namespace Brimvale.Core;

public static partial class Utility
{
    /// <summary>
    /// Shows a text in a label: Arabic shaped and right to left, any other language as typed. Markup is never acted
    /// on, since these texts come from players and the server. Nothing happens for a gone label or an empty text.
    /// </summary>
    public static void UpdateRTLText(Label? widget, string? value, LanguageType language)
    {
        if (widget is not { IsAlive: true } || string.IsNullOrEmpty(value))
        {
            return;
        }

        // One font atlas carries both scripts, so only the shaping switch and the direction change.
        var arabic = language == LanguageType.Arabic;
        widget.Unshaped = !arabic;
        widget.RightToLeft = arabic;
        widget.RichText = false;
        widget.Text = value;
    }

    /// <summary><see cref="UpdateRTLText(Label?, string?, LanguageType)"/> with the language taken from the text itself.</summary>
    public static void UpdateRTLText(Label? widget, string? value) =>
        UpdateRTLText(widget, value, IsArabic(value) ? LanguageType.Arabic : LanguageType.English);
}
