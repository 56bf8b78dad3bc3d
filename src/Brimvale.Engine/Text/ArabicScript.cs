using System.Globalization;

namespace Brimvale.Engine.Text;

/// <summary>Character facts about Arabic script that the shaper, the ordering and the wrap share.</summary>
public static class ArabicScript
{
    /// <summary>True when the text holds any character of the Arabic blocks or presentation forms.</summary>
    public static bool ContainsArabic(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var c in text)
        {
            if (IsArabic(c))
            {
                return true;
            }
        }

        return false;
    }

    public static bool IsArabic(char c) =>
        c is (>= '\u0600' and <= '\u06FF')
            or (>= '\u0750' and <= '\u077F')
            or (>= '\u08A0' and <= '\u08FF')
            or (>= '\uFB50' and <= '\uFDFF')
            or (>= '\uFE70' and <= '\uFEFF');

    internal static JoiningType JoiningTypeOf(char c)
    {
        if (c >= ArabicTables.JoiningTableFirst && c <= ArabicTables.JoiningTableLast)
        {
            return ArabicTables.JoiningTypes[c - ArabicTables.JoiningTableFirst] switch
            {
                'R' => JoiningType.RightJoining,
                'L' => JoiningType.LeftJoining,
                'D' => JoiningType.DualJoining,
                'C' => JoiningType.JoinCausing,
                'T' => JoiningType.Transparent,
                _ => JoiningType.NonJoining,
            };
        }

        return c switch
        {
            '\u200D' => JoiningType.JoinCausing,
            '\u200C' => JoiningType.NonJoining,
            _ => IsMarkOrFormat(c) ? JoiningType.Transparent : JoiningType.NonJoining,
        };
    }

    /// <summary>A character drawn on top of the one before it (harakat, other combining marks).</summary>
    internal static bool IsCombiningMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsMarkOrFormat(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c)
            is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
}
