using System.Numerics;

namespace Brimvale.Engine.Core;

/// <summary>
/// One element of the scene tree: a name, a place among its siblings, an active flag, a rectangle laid out
/// against its parent, and the behaviours attached to it. Coordinates are canvas units with y growing downwards.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _isSceneRoot;
    private bool _destroyQueued;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    // The engine's walks of the tree every frame go through the lists themselves: a foreach over the read-only
    // views boxes an enumerator for each node visited.
    internal List<Node> ChildList => _children;

    internal List<Behaviour> BehaviourList => _behaviours;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>False once the node has been destroyed; a stale reference can test this before use.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Active here and in every ancestor, and attached to a running host's tree.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n.ActiveSelf || !n.IsAlive)
                {
                    return false;
                }

                if (n._isSceneRoot)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool IsInScene
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (n._isSceneRoot)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Layout against the parent's rectangle, in the parent's unscaled units.
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees clockwise; drawn by graphics that support it, ignored by hit testing.</summary>
    public float Rotation { get; set; }

    /// <summary>The laid-out rectangle in canvas units, scale included; valid after the host's layout pass.</summary>
    public Rect WorldRect { get; private set; }

    /// <summary>Accumulated scale from the canvas down to this node.</summary>
    public Vector2 WorldScale { get; private set; } = Vector2.One;

    /// <summary>The node's own size in its unscaled units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public string Path => Parent == null || Parent._isSceneRoot ? Name : Parent.Path + "/" + Name;

    internal static Node CreateSceneRoot(string name)
    {
        var root = new Node(name) { _isSceneRoot = true, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        return root;
    }

    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == Parent && index < 0)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }
        }

        RefreshSubtree();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        RefreshSubtree();
    }

    /// <summary>Walks child names separated by '/', like "Panel/Confirm/Text"; null when any step is missing.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.IsAlive && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>First descendant (depth first) with the given name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.IsAlive && child.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        behaviour.RefreshState();
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T t && b.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveSelf))
        {
            return;
        }

        foreach (var b in _behaviours)
        {
            if (b is T t && b.IsAlive)
            {
                list.Add(t);
            }
        }

        foreach (var child in _children.ToArray())
        {
            child.CollectComponents(list, includeInactive);
        }
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    /// <summary>Destroys the node at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(Node? node, float delaySeconds = 0)
    {
        if (node == null || !node.IsAlive || node._destroyQueued)
        {
            return;
        }

        var host = Hosting.Host.Current;
        if (host == null)
        {
            node.DestroyImmediate();
            return;
        }

        if (delaySeconds > 0)
        {
            host.Scheduler.ScheduleDestroy(node, delaySeconds);
            return;
        }

        node._destroyQueued = true;
        host.QueueDestroy(node);
    }

    /// <summary>Destroys the node and its subtree now: disable, then destroy callbacks, children first.</summary>
    public void DestroyImmediate()
    {
        if (!IsAlive)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        if (wasActive)
        {
            // Disable callbacks run while the tree is still intact.
            ActiveSelf = false;
            RefreshSubtree();
        }

        DestroySubtree();
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void DestroySubtree()
    {
        foreach (var child in _children.ToArray())
        {
            child.DestroySubtree();
        }

        foreach (var b in _behaviours.ToArray())
        {
            b.DestroyInternal();
        }

        IsAlive = false;
        _children.Clear();
    }

    internal void RefreshSubtree()
    {
        foreach (var b in _behaviours.ToArray())
        {
            b.RefreshState();
        }

        foreach (var child in _children.ToArray())
        {
            child.RefreshSubtree();
        }
    }

    /// <summary>Lays this node out inside the given parent transform, then its children.</summary>
    internal void Layout(Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize)
    {
        foreach (var b in _behaviours)
        {
            if (b is ILayoutController controller && b.IsActiveAndEnabled)
            {
                controller.BeforeLayout(this, parentSize);
            }
        }

        var anchorMin = AnchorMin * parentSize;
        var anchorMax = AnchorMax * parentSize;
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotInParent = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var worldScale = parentScale * Scale;
        var pivotWorld = parentOrigin + pivotInParent * parentScale;
        var origin = pivotWorld - size * Pivot * worldScale;
        Size = size;
        WorldScale = worldScale;
        WorldRect = new Rect(origin.X, origin.Y, size.X * worldScale.X, size.Y * worldScale.Y);

        foreach (var b in _behaviours)
        {
            if (b is ILayoutController controller && b.IsActiveAndEnabled)
            {
                controller.LayoutChildren(this);
            }
        }

        foreach (var child in _children)
        {
            if (child.ActiveSelf && child.IsAlive)
            {
                child.Layout(origin, worldScale, size);
            }
        }
    }

    /// <summary>Lays out just this subtree again from its parent's last layout (after a script moved things).</summary>
    public void LayoutNow()
    {
        if (Parent == null)
        {
            Layout(Vector2.Zero, WorldScale, Size);
            return;
        }

        Layout(Parent.WorldRect.Position, Parent.WorldScale, Parent.Size);
    }

    /// <summary>Converts a canvas point into this node's unscaled local units (origin at its top-left).</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        new((world.X - WorldRect.X) / (WorldScale.X == 0 ? 1 : WorldScale.X),
            (world.Y - WorldRect.Y) / (WorldScale.Y == 0 ? 1 : WorldScale.Y));

    // Layout shorthands used by code that builds templates.
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places a fixed-size box at an anchor point of the parent (0..1 each way), the pivot on that point.</summary>
    public Node Place(float anchorX, float anchorY, float width, float height, float offsetX = 0, float offsetY = 0)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(anchorX, anchorY);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(offsetX, offsetY);
        return this;
    }

    public override string ToString() => Path;
}
