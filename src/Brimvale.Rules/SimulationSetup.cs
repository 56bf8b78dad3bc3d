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

    /// <summary>
    /// Places a fresh match's items as the server would: rockets and golden dice on random track squares off the safe
    /// squares in magic matches, the default torches at Night.
    /// </summary>
    public void PlaceItems(BoardItems items, IRandomSource random)
    {
        items.ReferenceGlobalValue = 0;
        if (Options.IsMagic)
        {
            for (var i = 0; i < Rockets; i++)
            {
                items.RocketPosIndex.Add(RandomTrackIndex(random));
                items.RocketJumps.Add(1 + random.Next(MaxRocketJump));
            }
            for (var i = 0; i < GoldenDice; i++)
                items.GoldenDicePosIndex.Add(RandomTrackIndex(random));
        }
        else if (Options.IsNight)
        {
            items.AreaLightPosIndex.AddRange(BoardItems.DefaultTorchIndices);
        }
    }

    // A way-point index of a track square that is not a safe square.
    private static int RandomTrackIndex(IRandomSource random)
    {
        while (true)
        {
            var index = 1 + random.Next(Board.LAST_TRACK_POS - 1);
            if (!Board.IsSafeSquare(index + 1))
                return index;
        }
    }
}
