using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The local match scene built in code: background, the board with its four seats' tokens, the seat
/// panels with their dice above and below the board, and the effect and pop-up layers.
/// </summary>
public static class MatchScene
{
    public const string SceneName = "InGameLocal";
    public const float BoardSize = 1040f;
    public const float TokenSize = 60f;

    /// <summary>Changes the set-up the template starts from; only a recording run of the window sets it.</summary>
    public static Func<MatchSetup, MatchSetup> AdjustLocalSetup { get; set; } = setup => setup;

    /// <summary>Registers the local match scene template; the match starts on its first frame from the app's set-up.</summary>
    public static void Register()
    {
        if (!Templates.IsRegistered(SceneName))
            Templates.Register(SceneName, () =>
            {
                var setup = GlobalGameManager.instance is { } g ? MatchSetup.FromGlobal(g) : new MatchSetup(GameMode.OFFLINE, Rules.GameType.Classic, 2);
                var scene = InGameScreenTemplates.Attach(Create(AdjustLocalSetup(setup))).Node;
                TutorialScript.AddTo(scene);
                return scene;
            });
        OnlineMatchScene.Register();
    }

    /// <summary>Builds the scene without a parent; the match starts on its first frame in the tree.</summary>
    public static Node Create(MatchSetup setup)
    {
        var root = new Node(SceneName).Stretch();
        var manager = BuildTree(root, setup);
        manager.PendingSetup = setup;
        return root;
    }

    /// <summary>Builds the scene under a parent and starts the match at once.</summary>
    public static InGameManager Build(Node parent, MatchSetup setup)
    {
        var root = parent.AddChild(SceneName).Stretch();
        var manager = BuildTree(root, setup);
        manager.Init(setup);
        return manager;
    }

    private static InGameManager BuildTree(Node root, MatchSetup setup)
    {
        UiStyle.ThemedBackground(root, inMatch: true);
        var manager = root.AddComponent<InGameManager>();

        var board = root.AddChild("Board");
        board.SizeDelta = new Vector2(BoardSize, BoardSize);
        var graphic = board.AddComponent<BoardGraphic>();
        graphic.RaycastTarget = false;
        graphic.Manager = manager;
        manager.BoardNode = board;
        manager.BoardGraphic = graphic;

        var tokens = board.AddChild("Tokens").Stretch();
        manager.TokenLayer = tokens;
        var effects = board.AddChild("Effects").Stretch();
        effects.AddComponent(new CustomGraphic((r, rect, a) => DrawSeatEffects(manager, r, rect, a)) { RaycastTarget = false });
        manager.EffectLayer = effects;
        var popups = board.AddChild("Popups").Stretch();

        var panels = root.AddChild("Panels").Stretch();
        var colour = (int)setup.UserChoosenColor;
        for (var s = 0; s < Board.SeatSlots; s++)
        {
            graphic.SlotColours[s] = (colour + s) % Board.SeatSlots;
            var seatNode = tokens.AddChild("Player" + s.ToString(CultureInfo.InvariantCulture)).Stretch();
            for (var t = 0; t < Board.TokensPerSeat; t++)
            {
                var token = seatNode.AddChild(t.ToString(CultureInfo.InvariantCulture));
                token.SizeDelta = new Vector2(TokenSize, TokenSize);
                token.AddComponent<TokenGraphic>();
            }
            var seat = seatNode.AddComponent<PlayerScript>();
            var option = TokenMoveOption.Create(popups, "TokenMoveOption" + s.ToString(CultureInfo.InvariantCulture));
            seat.tokenMoveOption = option;
            manager.playersScript[s] = seat;

            var mirrored = s is 2 or 3;
            var panel = SeatPanel.Create(panels, "PlayerUI" + s.ToString(CultureInfo.InvariantCulture), mirrored);
            var x = mirrored ? 270f : -270f;
            var y = s is 0 or 3 ? 1 : -1;
            panel.Node.AnchoredPosition = new Vector2(x, y * (BoardSize / 2 + 40 + SeatPanel.Height / 2));
            manager.playerBoardUI[s] = panel.Node;
        }
        manager.purchaseDiamondObject = PurchaseDiamondOffer(root);
        return manager;
    }

    // Offered when an undo cannot be paid; it closes itself on its button.
    private static Node PurchaseDiamondOffer(Node root)
    {
        var palette = UiStyle.Current;
        var offer = root.AddChild("PurchaseDiamond");
        offer.SizeDelta = new Vector2(760, 200);
        offer.AnchoredPosition = new Vector2(0, BoardSize / 2 + 40);
        offer.AddComponent(new Image { Color = palette.Panel });
        var text = UiStyle.Label(offer, "Text", "", UiStyle.SmallSize, UiStyle.Diamond);
        text.Node.Stretch(24, 24, 24, 100);
        text.WordWrap = true;
        Utility.UpdateRTLText(text, MatchServices.Text(GameText.gameTextData.tableText.NotEnoughDiamondForUndo, "You don't have diamond to use undo dice"));
        var close = UiStyle.Button(offer, "Close", MatchServices.Text(GameText.gameTextData.messageText.Ok, "OK"), palette);
        close.Node.Place(0.5f, 0f, 240, 72, 0, 16);
        close.OnClick += () => offer.SetActive(false);
        offer.SetActive(false);
        return offer;
    }

    // The board side of each seat: the turn glow round its yard, the burst when a token gets home,
    // the finishing place on the yard and the mark of a player who left.
    private static void DrawSeatEffects(InGameManager manager, IRenderer r, Rect rect, float alpha)
    {
        var cell = rect.Width / BoardLayout.Cells;
        foreach (var seat in manager.playersScript)
        {
            // Online the seats exist before the start list gives them their places.
            if (seat is null || !seat.IsAlive || seat.Seat is null)
                continue;
            var slot = seat.Seat.Slot;
            var yard = rect.Position + BoardLayout.YardCentre(slot) * cell;
            if (seat.isTurnGlowShown)
            {
                var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.Now * 5f);
                var half = cell * 2.45f;
                var box = new Rect(yard.X - half, yard.Y - half, 2 * half, 2 * half);
                r.DrawRoundedRectOutline(box, cell * 0.55f, cell * (0.12f + 0.06f * pulse), Color.White.WithAlpha((0.6f + 0.4f * pulse) * alpha));
            }
            if (seat.isTokenWinAnimationShown)
            {
                var home = rect.Position + BoardLayout.PathPoint(slot, Board.WIN_END_POS) * cell;
                var size = cell * 2.4f;
                Effects.DrawBurst(r, new Rect(home.X - size / 2, home.Y - size / 2, size, size), alpha, MatchColors.Of(seat.colorIndex));
            }
            if (seat.isWinEffectShown)
            {
                r.FillCircle(yard, cell * 1.25f, UiStyle.Gold.WithAlpha(alpha));
                r.DrawCircleOutline(yard, cell * 1.25f, cell * 0.12f, Color.White.WithAlpha(alpha));
                var text = seat.Seat.WinnerPosition > 0 ? seat.Seat.WinnerPosition.ToString(CultureInfo.InvariantCulture) : "";
                var size = cell * 1.5f;
                var width = r.MeasureText(text, size);
                r.DrawText(text, yard - new Vector2(width / 2, r.LineHeight(size) / 2), size, MatchColors.BoardEdge.WithAlpha(alpha));
            }
            if (seat.isLeftShown)
                r.FillCircle(yard, cell * 2.4f, Color.Black.WithAlpha(0.45f * alpha));
        }
    }
}
