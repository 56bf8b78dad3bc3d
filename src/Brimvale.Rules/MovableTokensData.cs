using System.Collections;

namespace Brimvale.Rules;

/// <summary>
/// A seat's tokens sorted into action classes for one die. A token may sit in several classes, and
/// several times in one class (once per opponent that puts it there). Reusable between calls.
/// </summary>
public sealed class MovableTokensData
{
    // Per class, how often each token is in it, token t in byte t: the bot looks at every class of every
    // move, and four counters in one word are cleared, counted and indexed without touching a list.
    // The classifier adds tokens in ascending order, so a class reads as its tokens in ascending order.
    private Counts _counts;
    private readonly ClassView[] _views = new ClassView[ActionParameters.Rows];

    public MovableTokensData()
    {
        for (var i = 0; i < _views.Length; i++)
            _views[i] = new ClassView(this, (ActionStates)i);
    }

    /// <summary>Token ids of a class.</summary>
    public IReadOnlyList<int> this[ActionStates state] => _views[(int)state];

    public void Clear() => _counts = default;

    /// <summary>Every class at once, in class order, token t in byte t.</summary>
    internal void Set(uint open, uint kill, uint pass, uint inDangerOnWinningPos, uint winningTokenToSafe, uint normalTokenToSafe,
        uint inDangerOnNormalPos, uint chase, uint movables)
    {
        _counts[(int)ActionStates.Open] = open;
        _counts[(int)ActionStates.Kill] = kill;
        _counts[(int)ActionStates.Pass] = pass;
        _counts[(int)ActionStates.InDangerOnWinningPos] = inDangerOnWinningPos;
        _counts[(int)ActionStates.WinningTokenToSafe] = winningTokenToSafe;
        _counts[(int)ActionStates.NormalTokenToSafe] = normalTokenToSafe;
        _counts[(int)ActionStates.InDangerOnNormalPos] = inDangerOnNormalPos;
        _counts[(int)ActionStates.Chase] = chase;
        _counts[(int)ActionStates.Movables] = movables;
    }

    /// <summary>The classes holding a token, class c as bit c, found without a branch per class.</summary>
    internal int Offered()
    {
        var offered = 0;
        for (var c = 0; c < ActionParameters.Rows; c++)
            offered |= (_counts[c] != 0 ? 1 : 0) << c;
        return offered;
    }

    internal int Count(ActionStates state) => (int)((_counts[(int)state] * 0x01010101u) >> 24);

    internal int CountOf(ActionStates state, int token) =>
        (uint)token < Board.TokensPerSeat ? (int)(_counts[(int)state] >> (token * 8) & 0xFF) : 0;

    /// <summary>The class's <paramref name="index"/>-th entry.</summary>
    internal int At(ActionStates state, int index)
    {
        var counts = _counts[(int)state];
        for (var t = 0; t < Board.TokensPerSeat; t++, counts >>= 8)
        {
            var n = (int)(counts & 0xFF);
            if (index < n)
                return t;
            index -= n;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    [System.Runtime.CompilerServices.InlineArray(ActionParameters.Rows)]
    private struct Counts
    {
        private uint _first;
    }

    private sealed class ClassView(MovableTokensData data, ActionStates state) : IReadOnlyList<int>
    {
        public int Count => data.Count(state);

        public int this[int index] => (uint)index < (uint)Count ? data.At(state, index) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<int> GetEnumerator()
        {
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                for (var n = data.CountOf(state, t); n > 0; n--)
                    yield return t;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
