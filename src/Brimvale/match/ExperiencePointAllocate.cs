using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Net;

namespace Brimvale.Match;

/// <summary>
/// Reports the local player's experience for an action to the game server, with the points the back end's table
/// gives for the match's rule variant (or for a magic board). Local matches and Night matches earn nothing.
/// </summary>
public sealed class ExperiencePointAllocate : Behaviour
{
    public static ExperiencePointAllocate? instance { get; private set; }

    public AllExpPointAllocation allExpPoint = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (GlobalGameManager.instance is { } app)
            allExpPoint = app.allExpPointAllocation;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void AllocateExpPoint(AllocationType type, bool IsMe)
    {
        if (GlobalGameManager.instance is not { } app)
            return;
        if (Points(type, IsMe, app.gameMode, app.playingMode, app.isUsingMagicMode, app.isPlayingNightLudo, allExpPoint) is { } points)
        {
            if (SocketController.instance is { IsAlive: true } socket)
                socket.UpdateExpPoints(points);
        }
    }

    /// <summary>The points to report, or null when nothing is reported.</summary>
    public static int? Points(AllocationType type, bool isMe, GameMode mode, int playingMode, bool isMagic, bool isNight, AllExpPointAllocation? table)
    {
        if (!isMe || mode is GameMode.OFFLINE or GameMode.LOCAL_PLAYER || isNight)
            return null;
        var name = type.ToString();
        var row = table?.data.FirstOrDefault(r => r.experienceVariable == name);
        if (row is null)
            return null;
        if (isMagic)
            return row.magicModePoints;
        return playingMode switch
        {
            1 => row.masterModePoints,
            2 => row.quikModePoints,
            _ => row.classicModePoints,
        };
    }
}
