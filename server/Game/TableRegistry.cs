using System.Collections.Concurrent;

namespace Brimvale.Server.Game;

/// <summary>
/// The tables of this process wherever they are held: the waiting tables of the game service and the started
/// matches of the table grains active here. What tests and diagnostics read of the tables comes from here.
/// </summary>
public sealed class TableRegistry(GameServiceSlot slot)
{
    private readonly ConcurrentDictionary<string, MatchTable> _grains = new(StringComparer.Ordinal);

    /// <summary>Every open table, a table grain's own ahead of the game service's copy of the same id.</summary>
    public IReadOnlyCollection<MatchTable> All
    {
        get
        {
            var held = _grains.Values.ToArray();
            var service = (slot.Service ?? slot.Last)?.Tables ?? [];
            return [.. held, .. service.Where(t => !_grains.ContainsKey(t.Id))];
        }
    }

    /// <summary>The ids of the started matches that their own table grains hold here.</summary>
    public IReadOnlyCollection<string> HeldByGrains => [.. _grains.Keys];

    /// <summary>The open table of this id, or null.</summary>
    public MatchTable? Find(string id) => All.FirstOrDefault(t => t.Id == id);

    internal void Add(MatchTable table) => _grains[table.Id] = table;

    internal void Remove(MatchTable table) => _grains.TryRemove(new KeyValuePair<string, MatchTable>(table.Id, table));
}
