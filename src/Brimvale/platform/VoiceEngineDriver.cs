using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Platform;

/// <summary>
/// Steps the app's voice engine once a frame on the main thread, and tells the voice wrappers of the app's
/// pause, resume and quit. It lives on a node of its own under the host's root, made with the engine.
/// </summary>
public sealed class VoiceEngineDriver : Behaviour
{
    public const string NodeName = "VoiceEngine";

    private Host? _host;

    /// <summary>Makes the driver when the host has none yet.</summary>
    public static void Ensure()
    {
        if (Host.Current is not { } host || host.Root.Find(NodeName) is { } existing && existing.GetComponent<VoiceEngineDriver>() is not null)
            return;
        host.Root.AddChild(NodeName).AddComponent(new VoiceEngineDriver());
    }

    protected override void Awake()
    {
        _host = Host.Current;
        if (_host is null)
            return;
        _host.PauseChanged += OnPause;
        _host.Quitting += OnQuit;
    }

    protected override void Update() => VoiceEngine.Shared?.Update();

    protected override void OnDestroy()
    {
        if (_host is null)
            return;
        _host.PauseChanged -= OnPause;
        _host.Quitting -= OnQuit;
    }

    private static void OnPause(bool paused)
    {
        VoiceChatManager.Instance.OnApplicationPause(paused);
        AgoraVideoChatManager.Instance?.OnApplicationPause(paused);
    }

    private static void OnQuit()
    {
        VoiceChatManager.Instance.OnApplicationQuit();
        AgoraVideoChatManager.Instance?.DestroyRTCEngine();
        VoiceEngine.Shared?.Dispose();
    }
}
