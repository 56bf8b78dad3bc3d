/*
 * Paints the board back to front from positions that BoardLayout gives in cell units, scaled by
 * the size of one cell. Draw lays down the base, either the store picture or shapes drawn in code,
 * then puts the stars, entry arrows and road blocks over it. DrawItems follows with rockets and
 * golden dice, and on a dark Night board with the darkness and the lights that sit above it. Two
 * indexes run through the code: a slot is a place on the board and goes to BoardLayout, while a
 * colour comes from SlotColours and goes to MatchColors and the manager's allBlocks.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Rules;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The Ludo board drawn in code: the cross-shaped track of 52 squares, the four coloured yards, home
/// columns and centre, the safe squares starred, and what lies on the board (rockets, golden dice,
/// torches, road blocks, the Night darkness and its spotlights).
/// </summary>
public sealed class BoardGraphic : Graphic
{
    /// <summary>Seat colour index shown by each slot's corner.</summary>
    public int[] SlotColours { get; } = [0, 1, 2, 3];

    /// <summary>
    /// The match whose state is read afresh at each draw; null leaves a bare board without road
    /// blocks, items or darkness.
    /// </summary>
    public InGameManager? Manager { get; set; }

    /// <summary>
    /// The local player's board from the store, turned so that its yards meet the seats' colours; null draws the
    /// board in code.
    /// </summary>
    public Texture? Picture { get; set; }

    public override void Draw(IRenderer r, float alpha)
    {
        var rect = Node.WorldRect;
        // The cell size comes from the width alone and also spaces the rows, so the node's
        // rectangle has to be square for the squares to fill it.
        var cell = rect.Width / BoardLayout.Cells;
        if (cell <= 0)
            return;
        // Turns a point in cells into world units; distances already multiplied by cell are added
        // after this call, not inside it.
        Vector2 P(Vector2 cells) => rect.Position + cells * cell;
        Rect CellRect(Vector2 centre, float inset) =>
            new(rect.X + (centre.X - 0.5f) * cell + inset, rect.Y + (centre.Y - 0.5f) * cell + inset, cell - 2 * inset, cell - 2 * inset);

        r.FillRoundedRect(new Rect(rect.X - cell * 0.18f, rect.Y - cell * 0.18f + cell * 0.12f, rect.Width + cell * 0.36f, rect.Height + cell * 0.36f), cell * 0.5f, MatchColors.Shadow.WithAlpha(0.35f * alpha));
        // A picture that has been disposed counts as none, so the board falls back to the shapes
        // drawn in code.
        var picture = Picture is { IsDisposed: false } p ? p : null;
        if (picture != null)
        {
            // The picture's playing area lies inside a border of a fiftieth of its side; that area covers the board.
            // Its blue yard is drawn bottom left, where the seat of the first colour sits.
            var border = rect.Width / 48f;
            // The rectangle grows by the border on each side: a board 480 wide gives a border of
            // 10 and a picture 500 wide. The turn is taken from slot 0's colour alone, so the
            // other slots match the picture only if their colours follow in the picture's own
            // order round the board.
            r.DrawTexture(picture, new Rect(0, 0, picture.Width, picture.Height),
                new Rect(rect.X - border, rect.Y - border, rect.Width + 2 * border, rect.Height + 2 * border), Color.White.WithAlpha(alpha), -90f * SlotColours[0]);
        }
        else
        {
            r.FillRoundedRect(new Rect(rect.X - cell * 0.18f, rect.Y - cell * 0.18f, rect.Width + cell * 0.36f, rect.Height + cell * 0.36f), cell * 0.5f, MatchColors.BoardEdge.WithAlpha(alpha));
            r.FillRoundedRect(rect, cell * 0.35f, MatchColors.Grid.WithAlpha(alpha));
            for (var slot = 0; slot < Board.SeatSlots; slot++)
                DrawYard(r, rect, cell, slot, SlotColours[slot], alpha);
        }

        var gap = MathF.Max(1f, cell * 0.04f);
        for (var g = 1; g <= Board.TrackSquares; g++)
        {
            var centre = BoardLayout.TrackSquare(g);
            // The track is four stretches of 13 squares, one per slot: square 22 gives local 9 and
            // owner 1.
            var local = ((g - 1) % 13) + 1;
            var owner = (g - 1) / 13;
            // Over a picture just the start squares are painted, in the owner's colour; the
            // picture supplies the rest.
            if (picture == null || local == Board.START_POS)
            {
                var fill = local == Board.START_POS ? MatchColors.Of(SlotColours[owner]) : MatchColors.Square;
                r.FillRoundedRect(CellRect(centre, gap), cell * 0.12f, fill.WithAlpha(alpha));
            }
            if (local == 9)
                DrawStar(r, P(centre), cell * 0.3f, MatchColors.SafeMark.WithAlpha(alpha));
            else if (local == Board.START_POS)
                DrawStar(r, P(centre), cell * 0.3f, Color.White.WithAlpha(0.9f * alpha));
        }

        for (var slot = 0; slot < Board.SeatSlots; slot++)
        {
            var colour = SlotColours[slot];
            if (picture == null)
            {
                for (var i = 0; i < 5; i++)
                    r.FillRoundedRect(CellRect(BoardLayout.HomeColumnCell(slot, i), gap), cell * 0.12f, MatchColors.Tint(colour, 0.15f).WithAlpha(alpha));
            }
            // The way in: an arrow on the square before the home column.
            var entry = BoardLayout.PathPoint(slot, Board.LAST_TRACK_POS);
            // A step of one cell from the last track square into the home column; for slot 0 it
            // points up, (0, -1).
            var into = BoardLayout.HomeColumnCell(slot, 0) - entry;
            var tip = P(entry) + into * cell * 0.28f;
            // At right angles to the way in and already scaled by cell, unlike into, which is
            // still in cells.
            var side = new Vector2(-into.Y, into.X) * cell * 0.2f;
            r.FillTriangle(tip, P(entry) - into * cell * 0.12f + side, P(entry) - into * cell * 0.12f - side, MatchColors.Of(colour).WithAlpha(alpha));
            // The flags are looked up by colour, not by slot. The bar lies on the edge between the
            // entry square and the home column and reaches 0.44 of a cell to each side (0.2 x
            // 2.2).
            if (Manager is { } m && m.allBlocks[colour])
            {
                var a = P(entry + into * 0.5f) + side * 2.2f;
                var b = P(entry + into * 0.5f) - side * 2.2f;
                r.DrawLine(a, b, cell * 0.16f, MatchColors.BoardEdge.WithAlpha(0.85f * alpha));
                r.FillCircle(P(entry + into * 0.5f), cell * 0.14f, MatchColors.Of(colour).WithAlpha(alpha));
            }
        }

        if (picture == null)
        {
            // Centre: four triangles meeting in the middle, each pointing at its seat's home column.
            var mid = P(new Vector2(7.5f, 7.5f));
            for (var slot = 0; slot < Board.SeatSlots; slot++)
            {
                // These are corners of the 3 x 3 centre, not cell centres. Slot 0 takes its bottom
                // edge; one turn gives (6, 6) and (6, 9), the left edge.
                var a = P(BoardLayout.Turn(new Vector2(6f, 9f), slot));
                var b = P(BoardLayout.Turn(new Vector2(9f, 9f), slot));
                r.FillTriangle(a, b, mid, MatchColors.Of(SlotColours[slot]).WithAlpha(alpha));
            }
            r.FillCircle(mid, cell * 0.42f, Color.White.WithAlpha(0.9f * alpha));
        }

        if (Manager is { } manager)
            DrawItems(r, rect, cell, manager, alpha);
    }

    private static void DrawYard(IRenderer r, Rect rect, float cell, int slot, int colour, float alpha)
    {
        var a = BoardLayout.Turn(new Vector2(0, 9), slot);
        var b = BoardLayout.Turn(new Vector2(6, 15), slot);
        // Turning swaps which corner is the smaller: for slot 1 they become (6, 0) and (0, 6), so
        // the rectangle is rebuilt from the minimum (0, 0) and maximum (6, 6).
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var outer = new Rect(rect.X + min.X * cell, rect.Y + min.Y * cell, (max.X - min.X) * cell, (max.Y - min.Y) * cell);
        r.FillRoundedRect(outer, cell * 0.35f, MatchColors.Of(colour).WithAlpha(alpha));
        var inner = outer.Inset(cell * 0.85f);
        r.FillRoundedRect(inner, cell * 0.5f, Color.White.WithAlpha(alpha));
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var spot = rect.Position + BoardLayout.NestSpot(slot, t) * cell;
            r.FillCircle(spot, cell * 0.58f, MatchColors.Tint(colour, 0.72f).WithAlpha(alpha));
            r.DrawCircleOutline(spot, cell * 0.58f, MathF.Max(1.5f, cell * 0.06f), MatchColors.Tint(colour, 0.35f).WithAlpha(alpha));
        }
    }

    private void DrawItems(IRenderer r, Rect rect, float cell, InGameManager manager, float alpha)
    {
        var items = manager.Model.Items;
        Vector2 P(Vector2 cells) => rect.Position + cells * cell;
        Rect Box(int g, float size)
        {
            var c = P(BoardLayout.TrackSquare(g));
            return new Rect(c.X - size / 2, c.Y - size / 2, size, size);
        }

        foreach (var index in items.RocketPosIndex)
        {
            // Adding 1 moves the looked-up position to the 1..52 numbering of TrackSquare. That
            // method throws outside the range, so the check below skips such an item instead of
            // breaking the draw.
            var g = items.GetRocketGlobalPos(index) + 1;
            if (g is >= 1 and <= Board.TrackSquares)
                Effects.DrawRocket(r, Box(g, cell * 0.8f), 0.9f * alpha, -MathF.PI / 4);
        }
        foreach (var index in items.GoldenDicePosIndex)
        {
            var g = items.GetRocketGlobalPos(index) + 1;
            if (g is >= 1 and <= Board.TrackSquares)
                Effects.DrawGoldenDie(r, Box(g, cell * 0.56f), alpha);
        }

        // By day the method ends here, so torches are not drawn either. Rockets and dice were
        // painted earlier and are dimmed by the darkness; whatever should shine has to be drawn
        // after it.
        if (!manager.Setup.IsNight || manager.isDayShown)
            return;
        // Night: the board sinks into the dark; torches, lit quarters and the local tokens' spotlights show through.
        r.FillRoundedRect(rect, cell * 0.35f, MatchColors.NightBoard.WithAlpha(0.8f * alpha));
        for (var zone = 0; zone < 4; zone++)
        {
            if (!manager.litAreas[zone])
                continue;
            // Covers 12 of the quarter's 13 squares, leaving out its first: zone 1 lights 15 to
            // 26. The circles are wider than a square, so neighbours overlap into one band.
            for (var g = zone * 13 + 2; g <= zone * 13 + 13; g++)
                r.FillCircle(P(BoardLayout.TrackSquare(g)), cell * 0.9f, Color.Hex("#FFE9A8").WithAlpha(0.18f * alpha));
        }
        foreach (var seat in manager.playersScript)
        {
            if (seat is not { IsAlive: true, isHomeLightShown: true, Seat: not null })
                continue;
            var yard = P(BoardLayout.YardCentre(seat.Seat.Slot));
            // Four faint circles of 2.6, 2.1, 1.6 and 1.1 cells add up towards the middle, which
            // gives a soft edge without a gradient.
            for (var i = 0; i < 4; i++)
                r.FillCircle(yard, cell * (2.6f - i * 0.5f), Color.Hex("#FFF2C2").WithAlpha(0.08f * alpha));
        }
        if (manager.isWinAreaLightShown)
            r.FillCircle(P(new Vector2(7.5f, 7.5f)), cell * 1.6f, Color.Hex("#FFE9A8").WithAlpha(0.4f * alpha));
        foreach (var index in items.AreaLightPosIndex)
        {
            var g = items.GetRocketGlobalPos(index) + 1;
            if (g is < 1 or > Board.TrackSquares)
                continue;
            var c = P(BoardLayout.TrackSquare(g));
            r.FillCircle(c, cell * 0.5f, Color.Hex("#FFB547").WithAlpha(0.25f * alpha));
            // With y running down, the negative offset puts the flame's tip at the top.
            r.FillTriangle(c + new Vector2(0, -cell * 0.32f), c + new Vector2(cell * 0.16f, cell * 0.1f), c + new Vector2(-cell * 0.16f, cell * 0.1f), Color.Hex("#FFB547").WithAlpha(alpha));
            r.FillCircle(c + new Vector2(0, cell * 0.08f), cell * 0.14f, Color.Hex("#FFE08A").WithAlpha(alpha));
        }
        foreach (var seat in manager.playersScript)
        {
            if (seat is null)
                continue;
            foreach (var token in seat.tokens)
            {
                if (token is null || !token.isSpotLightShown || token.IsOffBoard)
                    continue;
                var c = P(token.CellPosition);
                // spotLightSize acts as a diameter in cells: a size of 3 gives circles of 1.5,
                // 1.2, 0.9 and 0.6 cells.
                var radius = token.spotLightSize * cell * 0.5f;
                for (var i = 0; i < 4; i++)
                    r.FillCircle(c, radius * (1f - i * 0.2f), Color.Hex("#FFF2C2").WithAlpha(0.09f * alpha));
            }
        }
    }

    private static void DrawStar(IRenderer r, Vector2 c, float radius, Color colour)
    {
        // Ten points, 36 degrees apart from straight up, alternate between the full radius and
        // 0.45 of it, which makes five spikes. They live on the stack, so drawing a star allocates
        // no array.
        Span<Vector2> p = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            p[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr;
        }
        // Fans triangles out from the centre; the remainder joins point 9 back to point 0 and
        // closes the star.
        for (var i = 0; i < 10; i++)
            r.FillTriangle(c, p[i], p[(i + 1) % 10], colour);
    }
}
