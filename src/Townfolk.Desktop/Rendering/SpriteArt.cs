/*
 * Paints each named interface picture by issuing raylib shape calls into whichever render target
 * is current, so a painter has to run between BeginTextureMode and EndTextureMode.
 * SpriteAtlas.AddPictures walks the Painters table, groups names whose delegates are equal, and
 * runs each group's painter once. The picture methods build on a few shape helpers, which bring
 * triangles into one winding and turn plain coordinates into raylib's arguments. Nothing is kept
 * between calls; within a picture, later shapes cover earlier ones, so the order of the statements
 * is part of the drawing.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// The interface's pictures, drawn with shapes into a square of <see cref="Size"/> units (y down) at start-up.
/// Most are white with light grey details, so an image's colour tints them (a gold coin, a grey key) and the
/// details still show; the mood faces and the notification badge are drawn in their own colours. Everything is
/// drawn opaque, so the texture holds premultiplied colour and its mipmaps smooth the edges.
/// </summary>
internal static class SpriteArt
{
    /// <summary>
    /// The painters' coordinates are plain numbers for a 256-unit square, so changing this alone
    /// rescales nothing. SpriteAtlas.IconSize, which sizes the target they draw into, has to stay
    /// equal to it.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Under a multiplying tint, white takes the tint's full colour and the greys a darker share of
    /// it: Mid gives about three quarters (190 / 255).
    /// </summary>
    private static readonly RColor White = new(255, 255, 255, 255);
    private static readonly RColor Light = new(224, 224, 224, 255);
    private static readonly RColor Mid = new(190, 190, 190, 255);
    private static readonly RColor Shade = new(150, 150, 150, 255);
    private static readonly RColor Ink = new(46, 42, 52, 255);

    /// <summary>Painters by sprite name (names the game's interface and store use, and a few plain ones).</summary>
    public static readonly IReadOnlyDictionary<string, Action> Painters = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        ["UI_Star"] = Star, ["Icon_Star"] = Star, ["UI_StarSocket"] = StarSocket,
        ["UI_Tick"] = Check, ["UI_Check"] = Check, ["Icon_Check"] = Check,
        ["UI_Hammer"] = Hammer, ["UI_Reports"] = Reports, ["UI_Notification"] = Notification,
        ["UI_Coin"] = Coin, ["Icon_Coin"] = Coin, ["UI_Key"] = KeyShape, ["Icon_Key"] = KeyShape,
        ["UI_Store"] = Bag, ["UI_Gift"] = Gift, ["Icon_Gift"] = Gift, ["UI_Vibration"] = Vibration,
        ["UI_Close"] = Close, ["Icon_Close"] = Close, ["UI_Play"] = Play, ["Icon_Play"] = Play,
        ["UI_Retry"] = Retry, ["UI_Continue"] = Continue, ["UI_Link"] = Link,
        ["UI_Heart"] = Heart, ["Icon_Heart"] = Heart, ["UI_Gear"] = Gear, ["Icon_Gear"] = Gear,
        ["UI_Arrow"] = Arrow, ["Icon_Arrow"] = Arrow, ["UI_Bell"] = Bell, ["Icon_Bell"] = Bell,
        ["UI_Mood_High"] = () => Face(0), ["UI_Mood_Fair"] = () => Face(1), ["UI_Mood_Low"] = () => Face(2), ["UI_Mood_Critical"] = () => Face(3),
    };

    // ---------------------------------------------------------------- shapes

    /// <summary>A filled triangle in either winding (the 2D pipeline culls clockwise ones).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // The sign of the cross product tells the winding. With y down, a positive value is
        // clockwise on screen, so b and c are swapped. Heart's (26,118), (230,118), (128,228)
        // gives 204 * 110 = 22440 and is swapped; Play's triangle gives -27968 and is drawn as it
        // stands.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>A polygon that is star-shaped about <paramref name="centre"/>, as a fan.</summary>
    private static void Fan(Vector2 centre, ReadOnlySpan<Vector2> points, RColor color)
    {
        // The modulo joins the last point back to the first, closing the outline. Points may run
        // either way round, since Tri settles the winding of each slice.
        for (int i = 0; i < points.Length; i++) Tri(centre, points[i], points[(i + 1) % points.Length], color);
    }

    /// <summary>
    /// Corners must follow the outline in order: the shape is split along the a–c diagonal, and a
    /// crossed order would draw a bow tie.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    /// <summary>A thick stroke with round ends.</summary>
    private static void Stroke(Vector2 a, Vector2 b, float width, RColor color)
    {
        // The round ends reach half the width past a and b, and make a smooth joint where two
        // strokes share a point, as in Check.
        Raylib.DrawLineEx(a, b, width, color);
        Raylib.DrawCircleV(a, width * 0.5f, color);
        Raylib.DrawCircleV(b, width * 0.5f, color);
    }

    private static void StarShape(Vector2 c, float outer, float inner, RColor color)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        // Ten points 36 degrees apart, starting at -90 degrees, which is straight up with y down.
        // Even ones are tips and odd ones the notches between them.
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Fan(c, p, color);
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side, so the radius in units is
    /// converted. A radius of 13 on a 212 by 26 bar gives 26 / 26 = 1, fully round ends; the clamp
    /// holds larger radii there.
    /// </summary>
    private static void RoundRect(float x, float y, float w, float h, float radius, RColor color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Math.Clamp(radius * 2f / MathF.Min(w, h), 0f, 1f), 12, color);

    private static Vector2 V(float x, float y) => new(x, y);

    // ---------------------------------------------------------------- pictures

    private static void Star()
    {
        // The centre sits below 128 because a star reaches further up than down: with radius 122
        // it spans about y 16 to 237, which is nearly centred. The smaller white star drawn over
        // it leaves a grey rim.
        StarShape(V(128, 138), 122, 52, Mid);
        StarShape(V(128, 138), 104, 44, White);
    }

    private static void StarSocket()
    {
        // Same centre and radii as Star, so the two line up when drawn at the same place and size.
        StarShape(V(128, 138), 122, 52, new RColor(120, 118, 128, 255));
        StarShape(V(128, 138), 104, 44, new RColor(70, 68, 80, 255));
    }

    private static void Check()
    {
        Stroke(V(50, 134), V(104, 188), 42, White);
        Stroke(V(104, 188), V(208, 72), 42, White);
    }

    private static void Close()
    {
        Stroke(V(62, 62), V(194, 194), 44, White);
        Stroke(V(194, 62), V(62, 194), 44, White);
    }

    private static void Play()
    {
        Tri(V(70, 36), V(70, 220), V(222, 128), White);
        // The discs bulge past the slanted edges to soften the left corners, yet only touch x =
        // 70, so the left side stays straight.
        Raylib.DrawCircleV(V(86, 52), 16, White);
        Raylib.DrawCircleV(V(86, 204), 16, White);
    }

    private static void Arrow()
    {
        // The shaft runs to x = 158, 28 units into the head, so no seam shows.
        Raylib.DrawRectangleRec(new Rectangle(28, 104, 130, 48), White);
        Tri(V(130, 40), V(130, 216), V(232, 128), White);
    }

    private static void Continue()
    {
        Stroke(V(60, 48), V(130, 128), 40, White);
        Stroke(V(130, 128), V(60, 208), 40, White);
        Stroke(V(136, 48), V(206, 128), 40, White);
        Stroke(V(206, 128), V(136, 208), 40, White);
    }

    private static void Retry()
    {
        Raylib.DrawRing(V(128, 136), 64, 100, -20, 250, 48, White);
        // The arrowhead at the open end (the arc runs clockwise on screen, ending up and to the right).
        float a = -20f * MathX.Deg2Rad;
        // 82 is the middle of the ring's 64–100 band, which puts the arrowhead's anchor at about
        // (205, 108), on the stroke's centre line.
        var tip = V(128, 136) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 82f;
        Tri(tip + V(-62, -6), tip + V(52, -10), tip + V(-4, 62), White);
    }

    private static void Coin()
    {
        Raylib.DrawCircleV(V(128, 128), 120, Mid);
        Raylib.DrawCircleV(V(128, 128), 104, White);
        Raylib.DrawRing(V(128, 128), 84, 92, 0, 360, 64, Light);
        StarShape(V(128, 132), 56, 24, Light);
    }

    private static void KeyShape()
    {
        Raylib.DrawRing(V(78, 128), 26, 58, 0, 360, 48, White);
        // The shaft starts 46 units from the bow's centre, inside the ring's band but clear of its
        // 26-unit hole.
        Raylib.DrawRectangleRec(new Rectangle(124, 112, 108, 32), White);
        Raylib.DrawRectangleRec(new Rectangle(182, 140, 22, 38), White);
        Raylib.DrawRectangleRec(new Rectangle(212, 140, 20, 28), White);
        Raylib.DrawRing(V(78, 128), 26, 34, 0, 360, 48, Light);
    }

    private static void Gear()
    {
        var c = V(128, 128);
        // Each bar passes through the centre and makes two opposite teeth, so four bars 45 degrees
        // apart give eight. The origin (22, 120) is the bar's middle, and the 90-unit disc leaves
        // 30 units of each tooth showing.
        for (int i = 0; i < 4; i++)
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 44, 240), new Vector2(22, 120), i * 45f + 22.5f, White);
        Raylib.DrawCircleV(c, 90, White);
        Raylib.DrawRing(c, 30, 46, 0, 360, 48, Mid);
        Raylib.DrawCircleV(c, 30, Light);
    }

    private static void Heart()
    {
        Raylib.DrawCircleV(V(84, 98), 62, White);
        Raylib.DrawCircleV(V(172, 98), 62, White);
        Tri(V(26, 118), V(230, 118), V(128, 228), White);
        // Fills out the sides where the lobes curve in: at y = 160 the triangle starts near x =
        // 65, this at 56.
        Quad(V(26, 110), V(230, 110), V(200, 160), V(56, 160), White);
        Raylib.DrawCircleV(V(70, 84), 18, Light);
    }

    private static void Bell()
    {
        Raylib.DrawCircleV(V(128, 30), 16, White);
        Raylib.DrawCircleV(V(128, 100), 64, White);
        // The top edge is as wide as the dome's diameter, 64 to 192 at the disc's centre height,
        // so the sides carry on without a step.
        Quad(V(64, 100), V(192, 100), V(222, 190), V(34, 190), White);
        RoundRect(22, 180, 212, 26, 13, White);
        Raylib.DrawCircleV(V(128, 222), 22, Mid);
        Raylib.DrawRectangleRec(new Rectangle(34, 176, 188, 6), Light);
    }

    private static void Hammer()
    {
        Raylib.DrawRectanglePro(new Rectangle(132, 134, 30, 170), new Vector2(15, 20), 40f, Mid);
        Raylib.DrawRectanglePro(new Rectangle(120, 100, 150, 64), new Vector2(75, 32), 40f, White);
        // Shares the head's position, origin and rotation, so the strip lies exactly along one
        // long edge of it.
        Raylib.DrawRectanglePro(new Rectangle(120, 100, 150, 12), new Vector2(75, 32), 40f, Light);
    }

    private static void Reports()
    {
        RoundRect(44, 30, 168, 212, 18, White);
        RoundRect(90, 16, 76, 36, 10, Shade);
        for (int i = 0; i < 4; i++)
        {
            // Rows start at y = 84, 122, 160 and 198; the bullet's 6-unit offset centres it on the
            // 12-unit line.
            float y = 84 + i * 38;
            Raylib.DrawCircleV(V(78, y + 6), 9, Mid);
            Raylib.DrawRectangleRec(new Rectangle(98, y, 86, 12), Mid);
        }
    }

    private static void Notification()
    {
        Raylib.DrawCircleV(V(128, 128), 120, new RColor(196, 40, 48, 255));
        Raylib.DrawCircleV(V(128, 128), 108, new RColor(232, 62, 70, 255));
        RoundRect(110, 48, 36, 112, 18, White);
        Raylib.DrawCircleV(V(128, 194), 20, White);
    }

    private static void Bag()
    {
        // Angles run clockwise from the right with y down, so 180 to 360 is the upper half. The
        // bag, drawn next, covers the handle's ends.
        Raylib.DrawRing(V(128, 88), 38, 54, 180, 360, 32, Mid);
        Quad(V(46, 84), V(210, 84), V(228, 232), V(28, 232), White);
        Raylib.DrawRectangleRec(new Rectangle(46, 84, 164, 16), Light);
    }

    private static void Gift()
    {
        RoundRect(30, 98, 196, 140, 10, White);
        RoundRect(18, 70, 220, 44, 10, White);
        // Drawn after box and lid so the ribbon crosses both.
        Raylib.DrawRectangleRec(new Rectangle(110, 70, 36, 168), Mid);
        Raylib.DrawRectangleRec(new Rectangle(30, 114, 196, 10), Light);
        Raylib.DrawRing(V(96, 56), 14, 30, 0, 360, 32, Mid);
        Raylib.DrawRing(V(160, 56), 14, 30, 0, 360, 32, Mid);
    }

    private static void Vibration()
    {
        RoundRect(84, 26, 88, 204, 18, White);
        RoundRect(96, 48, 64, 150, 6, Light);
        Raylib.DrawCircleV(V(128, 212), 8, Mid);
        // Arcs of 60 degrees centred on 180 and 0, left and right of the phone.
        Raylib.DrawRing(V(128, 128), 104, 118, 150, 210, 16, White);
        Raylib.DrawRing(V(128, 128), 104, 118, -30, 30, 16, White);
    }

    private static void Link()
    {
        // The links' centre lines, radius 46 and 76 apart, cross about 34 degrees above and below
        // the horizontal. The light arc from -60 to 0 therefore covers the upper crossing and
        // leaves the lower one to the right link.
        Raylib.DrawRing(V(90, 128), 34, 58, 0, 360, 48, White);
        Raylib.DrawRing(V(166, 128), 34, 58, 0, 360, 48, White);
        // The left link passes over the right one at the top.
        Raylib.DrawRing(V(90, 128), 34, 58, -60, 0, 16, Light);
    }

    /// <summary>Faces from beaming (0) through smiling and worried to upset (3).</summary>
    private static void Face(int mood)
    {
        var skin = mood switch
        {
            0 => new RColor(255, 206, 64, 255),
            1 => new RColor(250, 214, 92, 255),
            2 => new RColor(245, 178, 84, 255),
            _ => new RColor(238, 112, 84, 255),
        };
        // Blue is cut most, so the rim is a warmer, darker skin: mood 0 gives (198, 148, 38).
        var rim = new RColor((int)(skin.R * 0.78f), (int)(skin.G * 0.72f), (int)(skin.B * 0.6f), 255);
        Raylib.DrawCircleV(V(128, 128), 122, rim);
        Raylib.DrawCircleV(V(128, 128), 110, skin);
        float eyeY = mood >= 2 ? 104 : 98;
        Raylib.DrawEllipse(88, (int)eyeY, 14, mood == 0 ? 12 : 18, Ink);
        Raylib.DrawEllipse(168, (int)eyeY, 14, mood == 0 ? 12 : 18, Ink);
        switch (mood)
        {
            case 0:
                // A wide open smile.
                Raylib.DrawCircleSector(V(128, 146), 62, 0, 180, 32, Ink);
                // The tongue must follow the mouth, which would otherwise cover it; it lies wholly
                // inside that half disc.
                Raylib.DrawCircleSector(V(128, 176), 26, 200, 340, 16, new RColor(232, 92, 92, 255));
                break;
            case 1:
                Raylib.DrawRing(V(128, 130), 50, 64, 25, 155, 32, Ink);
                break;
            case 2:
                Stroke(V(86, 178), V(170, 170), 14, Ink);
                // The brows' inner ends are higher than the outer ones, which reads as worry; the
                // default case slopes them the other way.
                Stroke(V(66, 70), V(104, 58), 10, Ink);
                Stroke(V(190, 70), V(152, 58), 10, Ink);
                break;
            default:
                // The centre lies below the mouth and the arc is the ring's upper part, so it
                // curves down at the ends.
                Raylib.DrawRing(V(128, 222), 50, 64, 215, 325, 32, Ink);
                Stroke(V(66, 62), V(108, 82), 12, Ink);
                Stroke(V(190, 62), V(148, 82), 12, Ink);
                break;
        }
    }
}
