/*
 * Replays seeded matches and compares a hash of all that happened with lines stored in a text
 * file. One test plays them through `MatchSimulator`, the other through `BoardTurnLoop`; both are
 * held to the same lines, so the two must report equal rolls, moves and outcomes in the same
 * order. `AssertReplays` splits the seeds into blocks, gives each block its own player and
 * `MatchRecord`, and checks one line per block.
 */
using System.Globalization;
using Brimvale.Rules;

namespace Brimvale.Tests.Rules;

/// <summary>
/// Whole bot matches recorded roll by roll and move by move (every event and every square of every move) as the
/// rules decided them when the records were taken. A faster rules model must replay each one exactly.
/// </summary>
public class RecordedGamesTests
{
    /// <summary>
    /// 2000 seeds at 100 per line make 20 lines for each kind of match. Changing either number
    /// changes the seed ranges in the lines, so the record file would no longer match.
    /// </summary>
    private const int Seeds = 2000;
    private const int SeedsPerLine = 100;
    private const string RecordFile = "recorded-games.txt";

    [Theory]
    [InlineData("Classic 2p", GameType.Classic, 2, false, false, false)]
    [InlineData("Classic 3p", GameType.Classic, 3, false, false, false)]
    [InlineData("Classic 4p", GameType.Classic, 4, false, false, false)]
    [InlineData("Classic 2p magic", GameType.Classic, 2, true, false, false)]
    [InlineData("Classic 4p night", GameType.Classic, 4, false, true, false)]
    [InlineData("Classic 4p team", GameType.Classic, 4, false, false, true)]
    [InlineData("Master 2p", GameType.Master, 2, false, false, false)]
    [InlineData("Master 3p night", GameType.Master, 3, false, true, false)]
    [InlineData("Master 4p", GameType.Master, 4, false, false, false)]
    [InlineData("Master 4p magic", GameType.Master, 4, true, false, false)]
    [InlineData("Master 4p team", GameType.Master, 4, false, false, true)]
    [InlineData("Quick 2p", GameType.Quick, 2, false, false, false)]
    [InlineData("Quick 2p night", GameType.Quick, 2, false, true, false)]
    [InlineData("Quick 4p", GameType.Quick, 4, false, false, false)]
    [InlineData("Quick 4p magic", GameType.Quick, 4, true, false, false)]
    [InlineData("Quick 4p team", GameType.Quick, 4, false, false, true)]
    public void Seeded_matches_replay_move_for_move(string name, GameType type, int players, bool magic, bool night, bool team)
    {
        var setup = SimulationSetup.For(type, players, magic, night, team);
        AssertReplays(name, () =>
        {
            // The simulator is built inside the factory, so blocks running in parallel do not
            // share one; within a block it is reused from seed to seed.
            var simulator = new MatchSimulator(setup);
            return (seed, record) => simulator.Play(seed, record);
        });
    }

    /// <summary>Every kind of match recorded, by its name (e.g. "Master 4p team").</summary>
    public static TheoryData<string> RecordedKinds() =>
        new(File.ReadAllLines(RecordPath).Select(l => l.Split('\t')[0]).Distinct());

    [Theory]
    [MemberData(nameof(RecordedKinds))]
    public void The_games_board_dice_and_bot_replay_the_recorded_matches(string name)
    {
        // The name carries the whole setup: "Master 4p magic" gives the game type, then '4' - '0'
        // = 4 players, then the optional words in any order. The player count is read from one
        // digit.
        var words = name.Split(' ');
        var setup = SimulationSetup.For(Enum.Parse<GameType>(words[0]), words[1][0] - '0',
            magic: words.Contains("magic"), night: words.Contains("night"), team: words.Contains("team"));
        AssertReplays(name, () =>
        {
            var loop = new BoardTurnLoop(setup);
            return (seed, record) => loop.Play(seed, record);
        });
    }

    /// <summary>
    /// The file is read from the test's output folder, so the build has to copy it there.
    /// `RecordedKinds` needs it as well, before any match is played.
    /// </summary>
    private static string RecordPath => Path.Combine(AppContext.BaseDirectory, "Rules", RecordFile);

    // Plays the recorded seeds in blocks side by side, a player of its own per block, and compares each block's hash.
    private static void AssertReplays(string name, Func<Func<ulong, MatchRecord, SimulationResult>> newPlayer)
    {
        var lines = new string[Seeds / SeedsPerLine];
        Parallel.For(0, lines.Length, block =>
        {
            var play = newPlayer();
            var record = new MatchRecord();
            // Seeds start at 1: block 0 plays 1 to 100 and block 19 plays 1901 to 2000.
            var first = (ulong)(block * SeedsPerLine + 1);
            for (var seed = first; seed < first + SeedsPerLine; seed++)
                record.Add(play(seed, record));
            // A block writes just its own array slot, so no lock is needed and the lines keep seed
            // order whichever block ends first. The fixed culture and 16 hex digits keep the text
            // the same on every machine.
            lines[block] = string.Create(CultureInfo.InvariantCulture, $"{name}\t{first}-{first + SeedsPerLine - 1}\t{record.Hash:x16}");
        });

        // The tab after the name keeps "Classic 4p" from also picking up the lines of "Classic 4p
        // night" and "Classic 4p team".
        var expected = File.ReadAllLines(RecordPath).Where(l => l.StartsWith(name + "\t", StringComparison.Ordinal)).ToArray();
        if (!expected.SequenceEqual(lines))
        {
            var actual = Path.Combine(Path.GetTempPath(), $"brimvale-{name.Replace(' ', '-')}-{RecordFile}");
            File.WriteAllLines(actual, lines);
            // A line is named only if the records lack it. When the records merely hold extra
            // lines or another order, there is none to name and the fallback text is used.
            var differs = lines.FirstOrDefault(l => !expected.Contains(l)) ?? "(lines missing)";
            Assert.Fail($"{name}: the matches played differ from the records, first at '{differs}'; this run's lines are in {actual}");
        }
    }

    // Folds every roll, every move's whole result and every match's outcome into one running hash.
    private sealed class MatchRecord : IMatchObserver
    {
        public ulong Hash { get; private set; } = 14695981039346656037UL;

        /// <summary>
        /// An FNV-1a step over a whole 64-bit value instead of single bytes. It relies on the
        /// multiplication wrapping on overflow, and the order of calls matters: the same values
        /// mixed in another order give another hash.
        /// </summary>
        private void Mix(long value) => Hash = (Hash ^ (ulong)value) * 1099511628211UL;

        public void Rolled(int slot, DiceNumber die)
        {
            // The markers -1, -2 and -3 tell a roll, a move and a match outcome apart in the
            // stream of numbers.
            Mix(-1);
            Mix(slot);
            Mix((int)die);
        }

        public void Moved(MoveResult move)
        {
            Mix(-2);
            // Adding, dropping or reordering a value here changes the recorded hashes, and so does
            // renumbering the enums cast to int. The two counts go in before the lists, so the
            // border between events and path is part of the hash.
            foreach (var value in new long[]
            {
                move.Accepted ? 1 : 0, (int)move.Refusal, move.Slot, move.TokenId, (int)move.Die, move.StartPos, move.EndPos,
                move.KillCount, move.ReachedHome ? 1 : 0, move.RocketsTaken, move.GoldenDiceTaken ? 1 : 0, move.SeatWon ? 1 : 0,
                move.WinnerPosition, move.TakeOtherTokensOffBoard ? 1 : 0, move.Events.Count, move.Path.Count,
            })
                Mix(value);
            foreach (var e in move.Events)
            {
                Mix((int)e.Kind);
                Mix(e.Slot);
                Mix(e.TokenId);
                Mix(e.From);
                Mix(e.To);
                Mix(e.Value);
            }
            foreach (var p in move.Path)
                Mix(p);
        }

        public void Add(SimulationResult r)
        {
            Mix(-3);
            foreach (var value in new long[] { r.Finished ? 1 : 0, r.Turns, r.Rolls, r.Moves, r.Kills, r.RocketsTaken, r.GoldenDiceTaken, r.FirstWinner, r.Stalls, r.RefusedMoves, r.PositionsValid ? 1 : 0 })
                Mix(value);
        }
    }
}
