using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Net;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The online match scene ("InGame"): the match view without seats until the server's start list, the
/// game socket, and the in-game screens. The local player's rolls go to the server as they are made.
/// </summary>
public static class OnlineMatchScene
{
    public const string SceneName = "InGame";

    /// <summary>Registers the online scene template; it is built from the app's set-up when loaded.</summary>
    public static void Register()
    {
        if (!Templates.IsRegistered(SceneName))
            Templates.Register(SceneName, () => Create(GlobalGameManager.instance is { } g ? MatchSetup.FromGlobal(g) : new MatchSetup(GameMode.ONLINE, Rules.GameType.Classic, 2), withScreens: true));
    }

    /// <summary>Builds the scene without a parent. Without the screens, the match runs through the socket's seams alone (tests).</summary>
    public static Node Create(MatchSetup setup, bool withScreens)
    {
        var root = MatchScene.Create(setup);
        root.Name = SceneName;
        var manager = root.GetComponent<InGameManager>()!;
        // Online the seats wait for the server's start list.
        manager.PendingSetup = null;
        manager.OnlineSetup = setup;
        GameSocketLinks.InGameManager = manager;
        DiceScript.SendDiceRequest = SendRoll;
        root.AddChild("GameSocket").AddComponent<SocketController>();
        SpectatorPanel.AddTo(root, manager);
        if (withScreens)
            InGameScreenTemplates.Attach(root);
        return root;
    }

    private static void SendRoll(DiceNumber value, int goldenCount, string userId, bool isUndo)
    {
        if (SocketController.instance is not { IsAlive: true } socket)
            return;
        socket.SendDiceRequest((int)value, goldenCount, userId, isUndo);
        // A SIX earns another roll; the server is told the turn goes on.
        if (value == DiceNumber.SIX)
            socket.SendSkipTurnRequest();
    }
}
