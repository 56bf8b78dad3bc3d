using System.Numerics;

namespace Brimvale.Match;

/// <summary>One square of a seat's path: its centre in board cells and the drawing order a token takes there.</summary>
public readonly record struct WayPoint(Vector2 pos, int layer);
