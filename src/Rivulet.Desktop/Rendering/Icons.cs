/*
 * Draws small interface icons by name, straight from filled shapes and thick lines, so they scale
 * with the box and take one colour. Draw fits a centred square into the box, works out a stroke
 * width and a left-right sign, then switches on the name to a fixed recipe. Its local helpers turn
 * recipe coordinates into pixels, while Tri and Star cover the shapes that need care with corner
 * order. Nothing is kept between calls, so every call issues its shapes again and must come while
 * raylib is drawing.
 */
using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>The game's icons, drawn from raylib primitives into a box (raylib pixels, y down).</summary>
internal static class Icons
{
    /// <summary>
    /// Each name here has a case of the same spelling in Draw. Keep the two in step, since a name
    /// without a case compiles and shows up only as a plain rounded block.
    /// </summary>
    public static readonly string[] Names =
    {
        "icon.hint", "icon.skip", "icon.restart", "icon.menu", "icon.sound", "icon.music", "icon.close",
        "icon.play", "icon.back", "icon.star", "icon.pause", "icon.video", "icon.home", "icon.next",
        "icon.check", "icon.swipe", "icon.spinner", "icon.strike", "icon.circle", "icon.undo", "icon.redo",
        "icon.lock", "icon.chart", "icon.paste", "icon.people",
    };

    /// <summary>Icons that point along the reading direction: a mirrored layout turns them over.</summary>
    public static bool HasDirection(string name) => name is "icon.back" or "icon.next" or "icon.skip" or "icon.undo" or "icon.redo";

    /// <summary>
    /// Mirroring reaches the screen only through sx, so a caller may pass the layout's direction
    /// for any icon and those without a direction stay as they are.
    /// </summary>
    public static void Draw(string name, Rectangle box, Color c, bool mirrored = false)
    {
        // The shorter side sets the scale: a 60 x 40 box gives s = 40, centred with 10 pixels free
        // at left and right.
        float s = MathF.Min(box.Width, box.Height);
        var o = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        // Strokes are 11% of the size, but the floor of 1.5 pixels takes over below a size of
        // about 14 so that small icons keep visible lines.
        float t = MathF.Max(1.5f, s * 0.11f);
        float sx = mirrored && HasDirection(name) ? -1f : 1f;
        // Recipe points run from -1 to 1 across the square, y down, while widths, heights and
        // radii are given in pixels as fractions of s. One unit is therefore s * 0.5: a height of
        // s * 0.6 covers 1.2 units, as from -0.6 to 0.6.
        Vector2 P(float x, float y) => o + new Vector2(x * sx, y) * s * 0.5f;
        // A bar from (x, y) that far to the right as written, wherever mirroring puts it.
        void Bar(float x, float y, float w, float h) =>
            Raylib.DrawRectangleV(new Vector2(sx > 0 ? P(x, y).X : P(x, y).X - w, P(x, y).Y), new Vector2(w, h), c);
        switch (name)
        {
            case "icon.circle":
                Raylib.DrawCircleV(o, s * 0.5f, c);
                break;
            case "icon.hint":
                // A light bulb.
                Raylib.DrawCircleV(P(0, -0.22f), s * 0.3f, c);
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.14f, o.Y + s * 0.02f, s * 0.28f, s * 0.26f), 0.3f, 6, c);
                // The bulb's screw base starts at 0.32 s where the neck ends at 0.28 s, which
                // leaves a thin gap between them.
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.11f, o.Y + s * 0.32f, s * 0.22f, s * 0.1f), 0.5f, 6, c);
                break;
            case "icon.skip":
                Tri(P(-0.75f, -0.6f), P(-0.75f, 0.6f), P(0f, 0f), c);
                Tri(P(-0.05f, -0.6f), P(-0.05f, 0.6f), P(0.7f, 0f), c);
                Bar(0.68f, -0.6f, t, s * 0.6f);
                break;
            case "icon.restart":
                // Angles are in degrees from the right, growing clockwise on screen, so 40 to 330
                // leaves a 70 degree gap at the right. The triangle below sits on the 330 end as
                // the arrowhead.
                Raylib.DrawRing(o, s * 0.42f - t, s * 0.42f, 40f, 330f, 36, c);
                Tri(P(0.52f, -0.62f), P(0.98f, -0.12f), P(0.3f, -0.05f), c);
                break;
            case "icon.menu":
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.4f, o.Y + i * s * 0.28f - t * 0.6f, s * 0.8f, t * 1.2f), 1f, 6, c);
                break;
            case "icon.pause":
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.32f, o.Y - s * 0.38f, s * 0.22f, s * 0.76f), 0.5f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(o.X + s * 0.1f, o.Y - s * 0.38f, s * 0.22f, s * 0.76f), 0.5f, 6, c);
                break;
            case "icon.sound":
                // P gives the top left corner only while sx is 1. An icon added to HasDirection
                // needs its rectangles drawn through Bar, or they would extend the wrong way when
                // mirrored.
                Raylib.DrawRectangleV(P(-0.75f, -0.25f), new Vector2(s * 0.22f, s * 0.25f), c);
                // The cone has four corners, so it is split into two triangles that share the edge
                // from (-0.45, -0.25) to (0, 0.65).
                Tri(P(-0.45f, -0.25f), P(-0.45f, 0.25f), P(0f, 0.65f), c);
                Tri(P(-0.45f, -0.25f), P(0f, 0.65f), P(0f, -0.65f), c);
                Raylib.DrawRing(P(0.05f, 0), s * 0.22f, s * 0.22f + t * 0.8f, -50f, 50f, 16, c);
                Raylib.DrawRing(P(0.05f, 0), s * 0.4f, s * 0.4f + t * 0.8f, -50f, 50f, 20, c);
                break;
            case "icon.music":
                // DrawEllipse takes whole pixels for its centre, hence the casts; the stems keep
                // their fractions.
                Raylib.DrawEllipse((int)P(-0.38f, 0.5f).X, (int)P(-0.38f, 0.5f).Y, s * 0.17f, s * 0.13f, c);
                Raylib.DrawEllipse((int)P(0.42f, 0.35f).X, (int)P(0.42f, 0.35f).Y, s * 0.17f, s * 0.13f, c);
                Raylib.DrawLineEx(P(-0.22f, 0.5f), P(-0.22f, -0.55f), t, c);
                Raylib.DrawLineEx(P(0.58f, 0.35f), P(0.58f, -0.7f), t, c);
                Raylib.DrawLineEx(P(-0.22f, -0.5f), P(0.58f, -0.68f), t * 1.6f, c);
                break;
            case "icon.strike":
                Raylib.DrawLineEx(P(-0.75f, -0.75f), P(0.75f, 0.75f), t * 1.2f, c);
                break;
            case "icon.close":
                Raylib.DrawLineEx(P(-0.5f, -0.5f), P(0.5f, 0.5f), t * 1.3f, c);
                Raylib.DrawLineEx(P(-0.5f, 0.5f), P(0.5f, -0.5f), t * 1.3f, c);
                break;
            case "icon.play":
                Tri(P(-0.45f, -0.65f), P(-0.45f, 0.65f), P(0.65f, 0f), c);
                break;
            case "icon.next":
                Tri(P(-0.6f, -0.6f), P(-0.6f, 0.6f), P(0.4f, 0f), c);
                Bar(0.4f, -0.6f, t * 1.2f, s * 0.6f);
                break;
            case "icon.back":
                Raylib.DrawLineEx(P(-0.55f, 0), P(0.6f, 0), t * 1.3f, c);
                // Both head strokes start 0.03 past the centre line, so they cross at the tip and
                // leave no notch.
                Raylib.DrawLineEx(P(-0.62f, 0.03f), P(-0.05f, -0.55f), t * 1.3f, c);
                Raylib.DrawLineEx(P(-0.62f, -0.03f), P(-0.05f, 0.55f), t * 1.3f, c);
                break;
            case "icon.undo":
            case "icon.redo":
            {
                // A hooked arrow: an arch over the middle, its head at the start, pointing down.
                float m = name == "icon.undo" ? 1f : -1f;
                // m turns undo into redo and sx turns the layout, so the two multiply: a mirrored
                // undo looks like a plain redo. The arch is symmetric, so only its centre has to
                // move.
                var c0 = P(0.08f * m, 0.2f);
                Raylib.DrawRing(c0, s * 0.36f - t, s * 0.36f, 180f, 360f, 28, c);
                var tip = P(-0.62f * m + 0.08f * m, 0.48f);
                Tri(P(-0.9f * m + 0.08f * m, 0.15f), P(-0.3f * m + 0.08f * m, 0.15f), tip, c);
                break;
            }
            case "icon.check":
                Raylib.DrawLineEx(P(-0.6f, 0f), P(-0.15f, 0.45f), t * 1.4f, c);
                // Starts slightly left of where the first stroke ends, so the two overlap at the
                // corner.
                Raylib.DrawLineEx(P(-0.2f, 0.45f), P(0.65f, -0.5f), t * 1.4f, c);
                break;
            case "icon.star":
                Star(o, s * 0.5f, s * 0.22f, c);
                break;
            case "icon.chart":
                // Three bars on a base line: the statistics.
                for (int i = 0; i < 3; i++)
                {
                    // Heights are 0.35, 0.55 and 0.75 of s; subtracting h from the shared bottom
                    // at 0.38 s makes the bars grow upward.
                    float h = s * (0.35f + 0.2f * i);
                    Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.42f + i * s * 0.3f, o.Y + s * 0.38f - h, s * 0.22f, h), 0.3f, 4, c);
                }
                break;
            case "icon.paste":
            {
                // A clipboard: the board, its clip, and two lines of pasted text.
                var board = new Rectangle(o.X - s * 0.34f, o.Y - s * 0.36f, s * 0.68f, s * 0.8f);
                Raylib.DrawRectangleRoundedLinesEx(board, 0.2f, 6, t, c);
                // The clip spans -0.46 s to -0.28 s and so straddles the board's top edge at -0.36
                // s.
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.18f, o.Y - s * 0.46f, s * 0.36f, s * 0.18f), 0.4f, 4, c);
                Raylib.DrawRectangleV(new Vector2(o.X - s * 0.2f, o.Y - s * 0.02f), new Vector2(s * 0.4f, t), c);
                Raylib.DrawRectangleV(new Vector2(o.X - s * 0.2f, o.Y + s * 0.18f), new Vector2(s * 0.28f, t), c);
                break;
            }
            case "icon.people":
                // Two heads and shoulders: the community.
                Raylib.DrawCircleV(P(-0.34f, -0.46f), s * 0.15f, c);
                Raylib.DrawCircleV(P(0.36f, -0.36f), s * 0.13f, c);
                // 180 to 360 degrees is the upper half, a dome with its flat side down. Its top,
                // at -0.02 s, stays clear of the head, which ends at -0.08 s.
                Raylib.DrawCircleSector(P(-0.34f, 0.56f), s * 0.3f, 180f, 360f, 16, c);
                Raylib.DrawCircleSector(P(0.36f, 0.58f), s * 0.25f, 180f, 360f, 16, c);
                break;
            case "icon.lock":
            {
                // A padlock: a shackle standing on a rounded body.
                float r = s * 0.24f;
                var top = P(0f, -0.2f);
                Raylib.DrawRing(top, r - t, r, 180f, 360f, 24, c);
                // The legs carry the ring's band, r - t to r, straight down. They end at 0.04 s,
                // inside the body that starts at -0.06 s, so no gap shows.
                Raylib.DrawRectangleV(new Vector2(top.X - r, top.Y), new Vector2(t, s * 0.14f), c);
                Raylib.DrawRectangleV(new Vector2(top.X + r - t, top.Y), new Vector2(t, s * 0.14f), c);
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.36f, o.Y - s * 0.06f, s * 0.72f, s * 0.52f), 0.3f, 6, c);
                break;
            }
            case "icon.home":
                Tri(P(0f, -0.75f), P(-0.8f, 0f), P(0.8f, 0f), c);
                // Starts a little above the roof's lower edge so no seam shows between them.
                Raylib.DrawRectangleV(P(-0.55f, -0.05f), new Vector2(s * 0.55f, s * 0.38f), c);
                break;
            case "icon.video":
                Raylib.DrawRectangleRounded(new Rectangle(o.X - s * 0.45f, o.Y - s * 0.28f, s * 0.6f, s * 0.56f), 0.25f, 6, c);
                Tri(P(0.25f, 0f), P(0.85f, 0.45f), P(0.85f, -0.45f), c);
                break;
            case "icon.swipe":
                Raylib.DrawLineEx(P(-0.75f, 0), P(0.75f, 0), t, c);
                Tri(P(-0.95f, 0), P(-0.55f, 0.3f), P(-0.55f, -0.3f), c);
                Tri(P(0.95f, 0), P(0.55f, -0.3f), P(0.55f, 0.3f), c);
                break;
            case "icon.spinner":
            {
                // The angle comes from the clock, one turn in 1.2 seconds, so the icon moves only
                // if it is redrawn each frame. The remainder is taken in double, before the cast,
                // to keep the angle fine after a long run.
                float a = (float)(Raylib.GetTime() * 300.0 % 360.0);
                Raylib.DrawRing(o, s * 0.4f - t, s * 0.4f, a, a + 270f, 36, c);
                break;
            }
            default:
                // An unknown name fills the whole box, not just the centred square.
                Raylib.DrawRectangleRounded(box, 0.3f, 6, c);
                break;
        }
    }

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // DrawTriangle wants its corners counter-clockwise and culling can hide the others. With y
        // down that order gives a negative cross: (0,0), (0,1), (1,0) gives -1 and is kept.
        // Otherwise the last two corners are swapped, which also covers mirrored icons, as
        // mirroring reverses the order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col);
        else Raylib.DrawTriangle(a, c, b, col);
    }

    /// <summary>
    /// Builds a five-pointed star as five kites around the centre, each made of two triangles,
    /// because the outline is concave and cannot be one triangle fan from a tip.
    /// </summary>
    private static void Star(Vector2 o, float outer, float inner, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            // The first tip is at -90 degrees, straight up with y down, and the others follow
            // every 72. Inner corners lie 36 degrees to either side, so the tip at -18 starts from
            // the corner at -54 where the first kite ended, and neighbours share an edge.
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float am = a0 + MathF.PI / 5, a1 = a0 + 2 * MathF.PI / 5;
            var p0 = o + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var pm = o + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            var p1 = o + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * outer;
            var pmPrev = o + new Vector2(MathF.Cos(a0 - MathF.PI / 5), MathF.Sin(a0 - MathF.PI / 5)) * inner;
            Tri(o, pmPrev, p0, c);
            Tri(o, p0, pm, c);
            _ = p1;
        }
    }
}
