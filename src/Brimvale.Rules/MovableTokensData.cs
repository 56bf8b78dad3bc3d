namespace Brimvale.Rules;

/// <summary>
/// A seat's tokens sorted into action classes for one die. A token may sit in several classes, and
/// several times in one class (once per opponent that puts it there). Reusable between calls.
/// </summary>
public sealed class MovableTokensData
{
    private readonly List<int>[] _lists = new List<int>[ActionParameters.Rows];

    public MovableTokensData()
    {
        for (var i = 0; i < _lists.Length; i++)
            _lists[i] = new List<int>(8);
    }

    /// <summary>Token ids of a class.</summary>
    public IReadOnlyList<int> this[ActionStates state] => _lists[(int)state];

    internal List<int> List(ActionStates state) => _lists[(int)state];

    public void Clear()
    {
        foreach (var list in _lists)
            list.Clear();
    }
}
