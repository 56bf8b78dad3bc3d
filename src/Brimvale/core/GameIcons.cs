/*
 * Draws the game's button pictures as vector shapes. Add puts a CustomGraphic on a new node and
 * gives it a draw callback that holds the chosen icon; SetIcon replaces that callback on an
 * existing node. The callback calls Draw, which sends gold and diamond to DrawCoin and DrawDiamond
 * and builds a Pen for the others. The Pen turns coordinates on a 100 by 100 square, with y
 * growing downwards, into renderer coordinates. The class keeps no state of its own, so the icon
 * shown lives only in the node's callback.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Core;

/// <summary>The pictures on the game's buttons.</summary>
public enum GameIcon
{
    Spin,
    Ranks,
    Store,
    Missions,
    Invite,
    Level,
    Chest,
    Close,
    Settings,
    Rules,
    Info,
    Leave,
    Tick,
    Previous,
    Next,
    Down,
    Eye,
    EyeClosed,
    Gold,
    Diamond,
    Music,
    Play,
    Pause,
    Loop,
    Volume,
    Male,
    Female,
    Unfriend,
}

/// <summary>
/// The game's icons, drawn in code in one style: rounded strokes of one weight on a 100-unit square, in one
/// colour that darkens and greys with the button it belongs to.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// In icon units, not pixels: on an icon 50 pixels wide the stroke is 9 * 0.5 = 4.5 pixels.
    /// </summary>
    private const float Stroke = 9f;

    /// <summary>A node of the given size centred in its parent showing the icon; it follows the owner's pressed and disabled look.</summary>
    public static Node Add(Node parent, GameIcon icon, float size, Color color, Selectable? owner = null, string name = "Icon")
    {
        var node = parent.AddChild(name).Place(0.5f, 0.5f, size, size);
        var graphic = new CustomGraphic { Color = color, RaycastTarget = false, StateOwner = owner };
        // The callback asks the graphic for its colour at each draw instead of capturing one, so a
        // later change of colour shows by itself. The icon is captured, which is why changing it
        // takes SetIcon.
        graphic.OnDraw = (r, rect, alpha) => Draw(r, rect, graphic.ColorFor(alpha), icon);
        node.AddComponent(graphic);
        return node;
    }

    /// <summary>Makes an icon node added here draw another icon, its colour and owner kept.</summary>
    public static void SetIcon(Node node, GameIcon icon)
    {
        // A node without a CustomGraphic is left alone, with no error.
        if (node.GetComponent<CustomGraphic>() is { } graphic)
        {
            graphic.OnDraw = (r, rect, alpha) => Draw(r, rect, graphic.ColorFor(alpha), icon);
        }
    }

    /// <summary>
    /// Fits the icon to the shorter side of the rectangle and centres it. Later shapes paint over
    /// earlier ones, so the order of calls within a case matters. A value with no case draws
    /// nothing.
    /// </summary>
    public static void Draw(IRenderer r, Rect rect, Color ink, GameIcon icon)
    {
        // The two currencies are solid marks in their own colours, as every amount of them is shown.
        if (icon == GameIcon.Gold)
        {
            DrawCoin(r, rect, ink);
            return;
        }

        // The coin stays round by using the shorter side, but the diamond stretches to the
        // rectangle's full width and height, so a caller wanting even proportions passes a square.
        if (icon == GameIcon.Diamond)
        {
            DrawDiamond(r, rect, ink);
            return;
        }

        var size = MathF.Min(rect.Width, rect.Height);
        // For an 80 by 60 rectangle size is 60, the origin lies 10 right of the left edge and on
        // the top edge, and one icon unit is 0.6.
        var pen = new Pen(r, rect.Center - new Vector2(size, size) / 2, size / 100f, ink);
        switch (icon)
        {
            case GameIcon.Spin:
                pen.Ring(50, 50, 40);
                for (var i = 0; i < 8; i++)
                    pen.Line(Polar(50, 50, 10, i * 45), Polar(50, 50, 36, i * 45), Stroke * 0.6f);
                pen.Dot(50, 50, 9);
                pen.Triangle(new(50, 20), new(40, 2), new(60, 2));
                break;
            case GameIcon.Ranks:
                // The three steps share a base line at y 92: 50 + 42, 28 + 64 and 62 + 30. Keep y
                // plus height at 92 when changing one.
                pen.Box(8, 50, 28, 42);
                pen.Box(36, 28, 28, 64);
                pen.Box(64, 62, 28, 30);
                pen.Star(50, 13, 11);
                break;
            case GameIcon.Store:
                pen.Arc(50, 36, 18, -90, 90);
                pen.Box(14, 36, 72, 56, 10);
                break;
            case GameIcon.Missions:
                pen.Outline(18, 10, 64, 84, 10);
                foreach (var y in new[] { 34f, 54f, 74f })
                {
                    pen.Line(new(30, y), new(36, y + 6));
                    pen.Line(new(36, y + 6), new(46, y - 6));
                    pen.Line(new(54, y), new(70, y));
                }

                break;
            case GameIcon.Invite:
                pen.Dot(40, 30, 16);
                pen.Arc(40, 88, 30, -90, 90, thick: true);
                pen.Line(new(80, 34), new(80, 62));
                pen.Line(new(66, 48), new(94, 48));
                break;
            case GameIcon.Level:
                pen.Star(50, 52, 46);
                break;
            case GameIcon.Chest:
                pen.Box(10, 44, 80, 46, 6);
                pen.Arc(50, 44, 40, -90, 90, thick: true);
                // Shading alpha is multiplied by the ink's, so the dark seam and lock fade
                // together with the icon.
                pen.Line(new(10, 44), new(90, 44), Stroke * 0.8f, Color.Black.WithAlpha(0.25f * ink.A));
                pen.Box(42, 38, 16, 22, 4, Color.Black.WithAlpha(0.3f * ink.A));
                break;
            case GameIcon.Close:
                pen.Line(new(22, 22), new(78, 78), Stroke * 1.2f);
                pen.Line(new(78, 22), new(22, 78), Stroke * 1.2f);
                break;
            case GameIcon.Settings:
                for (var i = 0; i < 8; i++)
                    pen.Line(Polar(50, 50, 30, i * 45), Polar(50, 50, 44, i * 45), Stroke * 1.6f);
                pen.Ring(50, 50, 34, Stroke * 1.8f);
                break;
            case GameIcon.Rules:
                pen.Arc(50, 34, 18, -100, 135);
                // Starts at the arc's own end point, about (62.7, 46.7), so hook and stem join;
                // changing the arc's centre, radius or end angle means changing it here too.
                pen.Line(Polar(50, 34, 18, 135), new(50, 64));
                pen.Dot(50, 82, 6);
                break;
            case GameIcon.Info:
                pen.Ring(50, 50, 42);
                pen.Dot(50, 30, 6);
                pen.Line(new(50, 46), new(50, 74));
                break;
            case GameIcon.Leave:
                pen.Line(new(56, 14), new(20, 14));
                pen.Line(new(20, 14), new(20, 86));
                pen.Line(new(20, 86), new(56, 86));
                pen.Line(new(40, 50), new(78, 50));
                pen.Triangle(new(94, 50), new(74, 34), new(74, 66));
                break;
            case GameIcon.Tick:
                pen.Line(new(18, 52), new(40, 74), Stroke * 1.4f);
                pen.Line(new(40, 74), new(82, 28), Stroke * 1.4f);
                break;
            case GameIcon.Previous:
                pen.Line(new(62, 18), new(32, 50), Stroke * 1.4f);
                pen.Line(new(32, 50), new(62, 82), Stroke * 1.4f);
                break;
            case GameIcon.Next:
                pen.Line(new(38, 18), new(68, 50), Stroke * 1.4f);
                pen.Line(new(68, 50), new(38, 82), Stroke * 1.4f);
                break;
            case GameIcon.Down:
                pen.Line(new(18, 36), new(50, 66), Stroke * 1.4f);
                pen.Line(new(50, 66), new(82, 36), Stroke * 1.4f);
                break;
            case GameIcon.Eye:
            case GameIcon.EyeClosed:
                // Two lids from arcs of one large circle each, meeting at the corners of the eye.
                pen.Arc(50, 96, 60, -44, 44);
                // The upper lid ends at y 52.8 and the lower at 47.2, both at x 8.3 and 91.7; the
                // 9-unit stroke is wider than that 5.6 difference.
                pen.Arc(50, 4, 60, 136, 224);
                pen.Ring(50, 50, 13);
                pen.Dot(50, 50, 5);
                if (icon == GameIcon.EyeClosed)
                    pen.Line(new(20, 84), new(80, 16), Stroke * 1.2f);
                break;
            case GameIcon.Music:
                pen.Dot(30, 76, 14);
                pen.Dot(74, 66, 14);
                pen.Line(new(42, 76), new(42, 20));
                pen.Line(new(86, 66), new(86, 12));
                pen.Line(new(42, 20), new(86, 12), Stroke * 1.6f);
                break;
            case GameIcon.Play:
                pen.Triangle(new(28, 14), new(28, 86), new(86, 50));
                break;
            case GameIcon.Pause:
                pen.Box(22, 16, 20, 68);
                pen.Box(58, 16, 20, 68);
                break;
            case GameIcon.Loop:
                pen.Arc(50, 50, 34, 20, 160);
                pen.Arc(50, 50, 34, 200, 340);
                // Each head sits on the clockwise end of its arc. The second is the first turned
                // by 180 degrees, so its tip offset changes sign.
                pen.Triangle(Polar(50, 50, 34, 160) + new Vector2(-14, 0), Polar(50, 50, 34, 160) + new Vector2(14, 0), Polar(50, 50, 34, 160) + new Vector2(0, 16));
                pen.Triangle(Polar(50, 50, 34, 340) + new Vector2(-14, 0), Polar(50, 50, 34, 340) + new Vector2(14, 0), Polar(50, 50, 34, 340) + new Vector2(0, -16));
                break;
            case GameIcon.Volume:
                pen.Box(10, 36, 20, 28, 3);
                pen.Triangle(new(24, 50), new(52, 16), new(52, 84));
                pen.Arc(54, 50, 20, 45, 135);
                pen.Arc(54, 50, 36, 45, 135);
                break;
            case GameIcon.Male:
                pen.Ring(40, 60, 24);
                pen.Line(new(58, 42), new(84, 16));
                pen.Line(new(62, 16), new(84, 16));
                pen.Line(new(84, 16), new(84, 38));
                break;
            case GameIcon.Female:
                pen.Ring(50, 36, 24);
                pen.Line(new(50, 64), new(50, 92));
                pen.Line(new(36, 80), new(64, 80));
                break;
            // The Invite figure without the upright bar, which turns the plus into a minus; a
            // change to the figure belongs in both cases.
            case GameIcon.Unfriend:
                pen.Dot(40, 30, 16);
                pen.Arc(40, 88, 30, -90, 90, thick: true);
                pen.Line(new(66, 48), new(94, 48));
                break;
        }
    }

    /// <summary>A gold coin: a darker rim, the face and a light glint at its top left.</summary>
    public static void DrawCoin(IRenderer r, Rect rect, Color ink)
    {
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        // Painted from back to front: with a radius of 40 the rim shows as the 8 units outside the
        // face's 32. Another order would hide the face or the glint.
        r.FillCircle(rect.Center, radius, Mix(ink, Color.Black, 0.2f));
        r.FillCircle(rect.Center, radius * 0.8f, ink);
        r.FillCircle(rect.Center - new Vector2(radius * 0.25f), radius * 0.25f, Color.White.WithAlpha(0.45f * ink.A));
    }

    /// <summary>A cut diamond: its crown and pavilion, with a light facet.</summary>
    public static void DrawDiamond(IRenderer r, Rect rect, Color ink)
    {
        var c = rect.Center;
        var w = rect.Width / 2;
        var h = rect.Height / 2;
        // In a 100 by 100 rectangle the crown's top is at 22.5, the belt at 45 and the point at
        // 100.
        var top = c.Y - h * 0.55f;
        var belt = c.Y - h * 0.1f;
        r.FillTriangle(new Vector2(c.X - w, belt), new Vector2(c.X + w, belt), new Vector2(c.X, c.Y + h), ink);
        r.FillTriangle(new Vector2(c.X - w * 0.55f, top), new Vector2(c.X + w * 0.55f, top), new Vector2(c.X + w, belt), ink);
        r.FillTriangle(new Vector2(c.X - w * 0.55f, top), new Vector2(c.X + w, belt), new Vector2(c.X - w, belt), ink);
        r.FillTriangle(new Vector2(c.X - w * 0.3f, top), new Vector2(c.X + w * 0.1f, top), new Vector2(c.X - w * 0.2f, belt), Color.White.WithAlpha(0.35f * ink.A));
    }

    /// <summary>
    /// Moves each channel of a towards b by t and keeps a's alpha: a red of 1 mixed with black at
    /// 0.2 gives 0.8.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    /// <summary>
    /// Angles run clockwise from the top because y grows downwards: Polar(50, 50, 40, 0) is (50,
    /// 10) and 90 degrees gives (90, 50). Arc uses the same scale.
    /// </summary>
    private static Vector2 Polar(float cx, float cy, float radius, float degreesFromTop)
    {
        var a = degreesFromTop * MathF.PI / 180f;
        return new Vector2(cx + radius * MathF.Sin(a), cy - radius * MathF.Cos(a));
    }

    /// <summary>Draws on the icon's 100-unit square.</summary>
    private readonly struct Pen(IRenderer r, Vector2 origin, float unit, Color ink)
    {
        /// <summary>
        /// For points only; lengths such as radii and widths are multiplied by unit alone, since
        /// adding the origin would shift them.
        /// </summary>
        private Vector2 At(Vector2 p) => origin + p * unit;

        /// <summary>
        /// A circle at each end rounds the line off and fills the corner where two lines meet, so a
        /// line reaches half its width beyond both points. A null colour means the ink.
        /// </summary>
        public void Line(Vector2 from, Vector2 to, float width = Stroke, Color? color = null)
        {
            var c = color ?? ink;
            r.DrawLine(At(from), At(to), width * unit, c);
            r.FillCircle(At(from), width * unit / 2, c);
            r.FillCircle(At(to), width * unit / 2, c);
        }

        /// <summary>
        /// The renderer is given the radius plus half the width: 40 with the 9-unit stroke passes
        /// 44.5, the same outer edge that Arc gives a radius of 40.
        /// </summary>
        public void Ring(float cx, float cy, float radius, float width = Stroke) =>
            r.DrawCircleOutline(At(new(cx, cy)), (radius + width / 2) * unit, width * unit, ink);

        /// <summary>
        /// A thin arc straddles its radius, so 40 covers 35.5 to 44.5. A thick one is filled from
        /// the centre and stops at the radius itself. Neither gets the round ends that Line adds.
        /// </summary>
        public void Arc(float cx, float cy, float radius, float from, float to, bool thick = false)
        {
            if (thick)
                r.FillRingSector(At(new(cx, cy)), 0, radius * unit, from, to, ink);
            else
                r.FillRingSector(At(new(cx, cy)), (radius - Stroke / 2) * unit, (radius + Stroke / 2) * unit, from, to, ink);
        }

        public void Dot(float cx, float cy, float radius) => r.FillCircle(At(new(cx, cy)), radius * unit, ink);

        public void Box(float x, float y, float width, float height, float radius = 5, Color? color = null) =>
            r.FillRoundedRect(new Rect(At(new(x, y)).X, At(new(x, y)).Y, width * unit, height * unit), radius * unit, color ?? ink);

        public void Outline(float x, float y, float width, float height, float radius) =>
            r.DrawRoundedRectOutline(new Rect(At(new(x, y)).X, At(new(x, y)).Y, width * unit, height * unit), radius * unit, Stroke * unit, ink);

        public void Triangle(Vector2 a, Vector2 b, Vector2 c) => r.FillTriangle(At(a), At(b), At(c), ink);

        /// <summary>
        /// Fans ten triangles round the centre, with corners alternating between the radius and
        /// 0.45 of it: 46 and 20.7 for the Level icon. Step 0 starts at the top tip, and step 9
        /// ends at 360 degrees on that same tip, closing the star.
        /// </summary>
        public void Star(float cx, float cy, float radius)
        {
            var centre = new Vector2(cx, cy);
            for (var i = 0; i < 10; i++)
            {
                var p1 = Polar(cx, cy, i % 2 == 0 ? radius : radius * 0.45f, i * 36);
                var p2 = Polar(cx, cy, i % 2 == 0 ? radius * 0.45f : radius, (i + 1) * 36);
                Triangle(centre, p1, p2);
            }
        }
    }
}
