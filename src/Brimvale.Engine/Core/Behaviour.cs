using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Brimvale.Engine.Hosting;

namespace Brimvale.Engine.Core;

/// <summary>
/// The base of every component. Lifecycle: Awake (first time the node is active in a running tree),
/// OnEnable, Start (before its first Update), Update, LateUpdate, OnDisable, OnDestroy.
/// Coroutines stop when the node is deactivated or destroyed; invokes stop when it is destroyed.
/// </summary>
public abstract class Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), bool> _overrides = new();
    private bool _enabled = true;
    private bool _destroyed;

    public Node Node { get; private set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshState();
        }
    }

    public bool IsAlive => !_destroyed && Node is { IsAlive: true };

    public bool IsActiveAndEnabled => IsEnabledNow;

    internal bool IsAwake { get; private set; }

    internal bool IsEnabledNow { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool WantsUpdate => Overrides(nameof(Update));

    internal bool WantsLateUpdate => Overrides(nameof(LateUpdate));

    public string Name => Node?.Name ?? GetType().Name;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }

    // The host calls the per-frame hooks through these, so overrides stay plain `protected` in every assembly.
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(Node node)
    {
        if (Node != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{Node.Name}'.");
        }

        Node = node;
    }

    internal void RefreshState()
    {
        if (_destroyed || Node == null)
        {
            return;
        }

        var nodeActive = Node.ActiveInHierarchy;
        if (nodeActive && !IsAwake)
        {
            IsAwake = true;
            Awake();
            if (_destroyed)
            {
                return;
            }
        }

        if (!nodeActive)
        {
            Host.Current?.Scheduler.StopCoroutines(this);
        }

        var shouldBeEnabled = nodeActive && _enabled && Node.IsAlive;
        if (shouldBeEnabled == IsEnabledNow)
        {
            return;
        }

        IsEnabledNow = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal void DestroyInternal()
    {
        if (_destroyed)
        {
            return;
        }

        if (IsEnabledNow)
        {
            IsEnabledNow = false;
            OnDisable();
        }

        _destroyed = true;
        Host.Current?.Scheduler.StopAll(this);
        if (IsAwake)
        {
            OnDestroy();
        }
    }

    /// <summary>Removes this component from its node at once.</summary>
    public static void DestroyComponent(Behaviour behaviour)
    {
        if (behaviour._destroyed)
        {
            return;
        }

        behaviour.DestroyInternal();
        behaviour.Node?.RemoveBehaviour(behaviour);
    }

    public Coroutine StartCoroutine(IEnumerator routine) => RequireHost().Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null)
        {
            Host.Current?.Scheduler.StopCoroutine(coroutine);
        }
    }

    public void StopAllCoroutines() => Host.Current?.Scheduler.StopCoroutines(this);

    /// <summary>Calls the action once after a delay in scaled seconds.</summary>
    public void Invoke(Action action, float delaySeconds) => RequireHost().Scheduler.Invoke(this, action, delaySeconds, 0);

    /// <summary>Calls the action after a delay, then every period, in scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float periodSeconds)
    {
        if (periodSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(periodSeconds), "A repeating call needs a period above zero.");
        }

        RequireHost().Scheduler.Invoke(this, action, delaySeconds, periodSeconds);
    }

    /// <summary>Cancels every pending invoke of this behaviour.</summary>
    public void CancelInvoke() => Host.Current?.Scheduler.CancelInvokes(this, null);

    /// <summary>Cancels the pending invokes of one action (compared by delegate equality).</summary>
    public void CancelInvoke(Action action) => Host.Current?.Scheduler.CancelInvokes(this, action);

    public bool IsInvoking(Action? action = null) => Host.Current?.Scheduler.IsInvoking(this, action) ?? false;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T AddComponent<T>() where T : Behaviour, new() => Node.AddComponent<T>();

    private static Host RequireHost() =>
        Host.Current ?? throw new InvalidOperationException("No host is running: timed work needs one.");

    private bool Overrides(string method) =>
        _overrides.GetOrAdd((GetType(), method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Behaviour);
        });
}
