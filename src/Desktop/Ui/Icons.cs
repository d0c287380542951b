/*
 * Draws small named symbols from raylib shapes, centred in a given rectangle. Draw picks the
 * shapes by name and places them through P, in fractions of the rectangle's shorter side, so an
 * icon scales without changing its proportions. Later shapes paint over earlier ones, so the order
 * of calls within a case matters. Triangles go through Tri, which settles their winding, and Dark
 * supplies the shade for details that look like holes.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crushpit.Desktop.Ui;

/// <summary>The "icon:NAME" sprites, drawn from shapes so no image files ship.</summary>
public static class Icons
{
    public static void Draw(string name, Rectangle r, RColor c)
    {
        float s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // Offsets run from -0.5 to 0.5 with y downwards. For a 100 by 60 rectangle at the origin,
        // s is 60, o is (50, 30) and P(-0.3, -0.4) is (32, 6).
        Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);
        // Stroke width is 11% of the size, but at least 2 pixels so that small icons keep visible
        // lines.
        float t = MathF.Max(2f, s * 0.11f);
        switch (name)
        {
            case "play":
                Tri(P(-0.3f, -0.4f), P(-0.3f, 0.4f), P(0.42f, 0f), c);
                break;
            case "pause":
                Raylib.DrawRectangleRounded(Rect(P(-0.32f, -0.38f), 0.22f * s, 0.76f * s), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(Rect(P(0.1f, -0.38f), 0.22f * s, 0.76f * s), 0.3f, 4, c);
                break;
            case "home":
                Tri(P(-0.46f, -0.02f), P(0.46f, -0.02f), P(0f, -0.44f), c);
                // The walls start at -0.04, just above the roof's base at -0.02, so no gap shows
                // between them.
                Raylib.DrawRectangleRec(Rect(P(-0.32f, -0.04f), 0.64f * s, 0.44f * s), c);
                Raylib.DrawRectangleRec(Rect(P(-0.09f, 0.14f), 0.18f * s, 0.26f * s), Dark(c));
                break;
            case "restart":
                // Angles grow clockwise on screen from the right, so this leaves a 70 degree gap
                // at the top; the triangle sits on the end at -60 as the arrowhead.
                Raylib.DrawRing(o, s * 0.26f, s * 0.38f, -60f, 230f, 32, c);
                Tri(P(0.08f, -0.52f), P(0.06f, -0.1f), P(0.4f, -0.3f), c);
                break;
            case "next":
            case "arrow-right":
                Arrow(o, s, 1f, t, c);
                break;
            case "back":
            case "arrow-left":
                Arrow(o, s, -1f, t, c);
                break;
            case "lock":
                // 180 to 360 degrees is the upper half. The two bars below match the ring's radii,
                // 0.17 to 0.27, and carry the shackle down into the body.
                Raylib.DrawRing(P(0f, -0.12f), s * 0.17f, s * 0.27f, 180f, 360f, 24, c);
                Raylib.DrawRectangleRec(Rect(P(-0.27f, -0.14f), 0.1f * s, 0.12f * s), c);
                Raylib.DrawRectangleRec(Rect(P(0.17f, -0.14f), 0.1f * s, 0.12f * s), c);
                Raylib.DrawRectangleRounded(Rect(P(-0.36f, -0.04f), 0.72f * s, 0.48f * s), 0.25f, 6, c);
                Raylib.DrawCircleV(P(0f, 0.16f), s * 0.07f, Dark(c));
                break;
            case "coin":
                Raylib.DrawCircleV(o, s * 0.45f, new RColor(196, 128, 16, (int)c.A));
                // The face sits 0.02 higher than the rim, so the rim shows 0.07 wide at the bottom
                // but 0.03 at the top, like a thick edge. The coin keeps its own colours and takes
                // only alpha from c.
                Raylib.DrawCircleV(P(0, -0.02f), s * 0.4f, new RColor(255, 206, 58, (int)c.A));
                Raylib.DrawRing(P(0, -0.02f), s * 0.28f, s * 0.32f, 0, 360, 32, new RColor(214, 150, 20, (int)c.A));
                Raylib.DrawRectangleRec(Rect(P(-0.05f, -0.2f), 0.1f * s, 0.36f * s), new RColor(214, 150, 20, (int)c.A));
                break;
            case "star":
                Star(o, s * 0.48f, s * 0.2f, c);
                break;
            case "gear":
                // Eight spokes 45 degrees apart; the disc drawn next covers their inner ends and
                // leaves teeth 0.13 long.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(o + d * s * 0.2f, o + d * s * 0.46f, s * 0.16f, c);
                }
                Raylib.DrawCircleV(o, s * 0.33f, c);
                Raylib.DrawCircleV(o, s * 0.13f, Dark(c));
                break;
            case "video":
                Raylib.DrawRectangleRounded(Rect(P(-0.44f, -0.26f), 0.6f * s, 0.52f * s), 0.25f, 6, c);
                Tri(P(0.18f, 0f), P(0.46f, 0.26f), P(0.46f, -0.26f), c);
                Tri(P(-0.24f, -0.13f), P(-0.24f, 0.13f), P(-0.02f, 0f), Dark(c));
                break;
            case "check":
                Raylib.DrawLineEx(P(-0.36f, 0.02f), P(-0.1f, 0.28f), t * 1.5f, c);
                // Starts slightly beyond the first stroke's end, so the two overlap at the elbow.
                Raylib.DrawLineEx(P(-0.14f, 0.3f), P(0.4f, -0.3f), t * 1.5f, c);
                break;
            case "cross":
                Raylib.DrawLineEx(P(-0.32f, -0.32f), P(0.32f, 0.32f), t * 1.5f, c);
                Raylib.DrawLineEx(P(-0.32f, 0.32f), P(0.32f, -0.32f), t * 1.5f, c);
                break;
            case "nitro":
                // Drawn first, so the body covers the triangle's lower part and only the tip
                // shows.
                Tri(P(-0.22f, 0.02f), P(0f, -0.5f), P(0.22f, 0.02f), new RColor(80, 190, 255, (int)c.A));
                Raylib.DrawRectangleRounded(Rect(P(-0.2f, -0.12f), 0.4f * s, 0.56f * s), 0.45f, 8, c);
                Raylib.DrawRectangleRec(Rect(P(-0.2f, 0.06f), 0.4f * s, 0.1f * s), new RColor(255, 120, 20, (int)c.A));
                break;
            case "trophy":
                Raylib.DrawRing(P(-0.3f, -0.18f), s * 0.08f, s * 0.14f, 90, 270, 16, c);
                Raylib.DrawRing(P(0.3f, -0.18f), s * 0.08f, s * 0.14f, -90, 90, 16, c);
                // With y pointing down, 0 to 180 degrees is the lower half: the round bottom of
                // the cup, under the straight part drawn next.
                Raylib.DrawCircleSector(P(0f, -0.2f), s * 0.3f, 0, 180, 24, c);
                Raylib.DrawRectangleRec(Rect(P(-0.3f, -0.4f), 0.6f * s, 0.2f * s), c);
                Raylib.DrawRectangleRec(Rect(P(-0.06f, 0.08f), 0.12f * s, 0.2f * s), c);
                Raylib.DrawRectangleRounded(Rect(P(-0.24f, 0.28f), 0.48f * s, 0.14f * s), 0.4f, 4, c);
                break;
            case "sound":
                Raylib.DrawRectangleRec(Rect(P(-0.4f, -0.14f), 0.2f * s, 0.28f * s), c);
                // The speaker cone has four corners, so it is split into two triangles along a
                // shared diagonal.
                Tri(P(-0.22f, -0.14f), P(-0.22f, 0.14f), P(0.08f, 0.36f), c);
                Tri(P(-0.22f, -0.14f), P(0.08f, 0.36f), P(0.08f, -0.36f), c);
                Raylib.DrawRing(P(0.08f, 0f), s * 0.18f, s * 0.24f, -50, 50, 12, c);
                Raylib.DrawRing(P(0.08f, 0f), s * 0.32f, s * 0.38f, -50, 50, 12, c);
                break;
            default:
                // An unknown name draws a plain disc instead of failing.
                Raylib.DrawCircleV(o, s * 0.36f, c);
                break;
        }
    }

    /// <summary>
    /// dir is 1 for right or -1 for left, and it mirrors the head by scaling its x offsets.
    /// </summary>
    private static void Arrow(Vector2 o, float s, float dir, float t, RColor c)
    {
        // The shaft is placed by its left edge, so each direction needs its own offset: it spans
        // -0.36 to 0.10 of s pointing right and -0.064 to 0.396 pointing left. Both overlap the
        // head's base at 0.02 or -0.02.
        Raylib.DrawRectangleRec(Rect(new Vector2(o.X - s * 0.36f * (dir > 0 ? 1 : -0.1f) - (dir > 0 ? 0 : s * 0.1f), o.Y - t * 0.9f), s * 0.46f, t * 1.8f), c);
        var tip = new Vector2(o.X + dir * s * 0.42f, o.Y);
        var a = new Vector2(o.X + dir * s * 0.02f, o.Y - s * 0.34f);
        var b = new Vector2(o.X + dir * s * 0.02f, o.Y + s * 0.34f);
        Tri(a, b, tip, c);
    }

    private static void Star(Vector2 o, float outer, float inner, RColor c)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, with even points on the outer radius and odd
            // ones on the inner.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // A fan around the centre; the modulo joins point 9 back to point 0 to close the outline.
        for (int i = 0; i < 10; i++)
        {
            // Screen y points down, so counter-clockwise on screen is this order.
            Tri(o, p[(i + 1) % 10], p[i], c);
        }
    }

    /// <summary>raylib culls triangles wound the wrong way, so put every one in its order.</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // Positive means clockwise on screen, where y points down, while raylib wants
        // counter-clockwise. For (0,0), (1,0), (0,1) it is 1, so the last two corners are swapped.
        // Callers may therefore pass corners in either order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    private static Rectangle Rect(Vector2 topLeft, float w, float h) => new(topLeft.X, topLeft.Y, w, h);
    /// <summary>
    /// A quarter of the brightness with alpha kept, so a channel of 200 becomes 50 and the detail
    /// fades with its icon.
    /// </summary>
    private static RColor Dark(RColor c) => new((byte)(c.R * 0.25f), (byte)(c.G * 0.25f), (byte)(c.B * 0.25f), (int)c.A);
}
