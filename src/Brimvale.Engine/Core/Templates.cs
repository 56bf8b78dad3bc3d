namespace Brimvale.Engine.Core;

/// <summary>Stored templates: named factories of subtrees, instantiated when needed.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<Node>> _factories = new();

    public static void Register(string name, Func<Node> build) => _factories[name] = build;

    public static bool IsRegistered(string name) => _factories.ContainsKey(name);

    public static void Unregister(string name) => _factories.Remove(name);

    // Each host starts with none: what one run registered never leaks into the next (tests start many).
    internal static void Clear() => _factories.Clear();

    /// <summary>Builds the template and attaches it; Awake and OnEnable run once it is in the live tree.</summary>
    public static Node Instantiate(string name, Node? parent)
    {
        if (!_factories.TryGetValue(name, out var build))
        {
            throw new KeyNotFoundException($"No template named '{name}'.");
        }

        var node = build();
        node.SetParent(parent);
        return node;
    }
}
