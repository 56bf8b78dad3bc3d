namespace Brimvale.Core;

/// <summary>Reads per-theme lists with a theme index that may be out of their range (a stored "BGInt" from elsewhere).</summary>
public static class ThemeIndex
{
    /// <summary>Indexes 0 and 1 are the blue family; every other index, negative ones too, the green family.</summary>
    public static bool IsBlueFamily(int index) => index is 0 or 1;

    /// <summary>The list's entry for the index, clamped into the list; default for an empty or missing list.</summary>
    public static T? Pick<T>(IReadOnlyList<T>? list, int index) =>
        list is { Count: > 0 } ? list[Math.Clamp(index, 0, list.Count - 1)] : default;
}
