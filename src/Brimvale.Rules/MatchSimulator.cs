namespace Brimvale.Rules;

/// <summary>
/// Plays whole bot-against-bot matches with the local-play turn flow: roll (extra rolls on a SIX, the
/// turn lost on a third die), play the pile die by die in ascending order through the bot, replay
/// after a kill or a token home, then the next available seat. One instance reuses its board and
/// buffers, so a match allocates nothing; it is not thread-safe.
/// </summary>
public sealed class MatchSimulator
{
    private readonly LudoBoard _board;
    private readonly CompactMatch _match;

    public MatchSimulator(SimulationSetup setup, ActionParameters? table = null)
    {
        if (setup.Players is < 2 or > 4)
            throw new ArgumentOutOfRangeException(nameof(setup), "Two to four players.");
        if (setup.Options.IsTeam && setup.Players != 4)
            throw new ArgumentException("A team match needs four players.", nameof(setup));
        _board = new LudoBoard(setup.Options);
        foreach (var slot in SlotsFor(setup.Players))
            _board.AddSeat(slot, (100 + slot).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _match = new CompactMatch(setup, _board, new SeededRandom(0), table ?? ActionParameters.Default());
    }

    /// <summary>The board of the last match played, for inspection: positions, kills, finishes and winners.</summary>
    public LudoBoard CurrentBoard => _board;

    public static int[] SlotsFor(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    public SimulationResult Play(ulong seed, IMatchObserver? observer = null) => _match.Play(seed, observer);
}
