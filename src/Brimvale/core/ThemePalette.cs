using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>The colours of one theme family.</summary>
public sealed record ThemePalette(
    bool IsBlue,
    Color BackgroundTop,
    Color BackgroundBottom,
    Color Panel,
    Color PanelEdge,
    Color Accent,
    Color Text,
    Color MutedText);
