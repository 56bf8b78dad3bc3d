namespace Brimvale.Rules;

/// <summary>
/// A bot-against-bot match to simulate. Two players sit in slots 0 and 2, three in 0 to 2, four in all.
/// In magic matches the simulator places rockets and golden dice as the server would; Night matches get the default torches.
/// </summary>
public sealed record SimulationSetup(
    MatchOptions Options,
    int Players,
    int MaxTurns = 5000,
    bool StartFirstTokenOnTrack = false,
    int Rockets = 4,
    int MaxRocketJump = 10,
    int GoldenDice = 4)
{
    /// <summary>Pass-and-play Quick matches start with token 0 of every seat on its start square.</summary>
    public static SimulationSetup For(GameType type, int players, bool magic = false, bool night = false, bool team = false) =>
        new(new MatchOptions(type, magic, night, team), players, StartFirstTokenOnTrack: type == GameType.Quick);
}
