using System.Collections;
using Brimvale.Engine.Core;

namespace Brimvale.Tests.Engine.Core;

/// <summary>A behaviour that writes every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "p";

    protected override void Awake() => Journal.Add(Tag + ".Awake");
    protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");
    protected override void Start() => Journal.Add(Tag + ".Start");
    protected override void Update() => Journal.Add(Tag + ".Update");
    protected override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");
    protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
}

/// <summary>A behaviour with no callbacks, to own coroutines and invokes.</summary>
internal sealed class Runner : Behaviour
{
    public IEnumerator Routine(Func<IEnumerator> body) => body();
}
