using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The controls' icons, drawn in code from a few strokes, rings and triangles, each filling a square
/// centred in the given rectangle: a circular arrow (retry), a back arrow (undo), a bulb (hint), a
/// speaker and a crossed-out speaker (sound).
/// </summary>
internal static class Icons
{
    private const int Segments = 24;

    private static (Vector2 Origin, float Size) Square(float x, float y, float w, float h)
    {
        float s = MathF.Min(w, h);
        return (new Vector2(x + (w - s) / 2, y + (h - s) / 2), s);
    }

    /// <summary>A ring open at the top right, its arrow head at the open end pointing on round the ring.</summary>
    public static void CircularArrow(float x, float y, float w, float h, RColor c)
    {
        var (o, s) = Square(x, y, w, h);
        var centre = o + new Vector2(0.5f, 0.54f) * s;
        float r = 0.32f * s, t = 0.11f * s;
        // Angles in degrees, clockwise on the screen from the right: the ring runs from the top round to the upper right.
        const float from = -60f, to = 230f;
        Raylib.DrawRing(centre, r - t / 2, r + t / 2, from, to, Segments, c);
        float a = from * MathF.PI / 180f;
        var end = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        // The head points along the ring, against the drawing direction (toward decreasing angles).
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var across = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float head = 0.17f * s;
        Paint.Triangle(end + along * head * 0.9f, end + across * head, end - across * head, c);
    }

    /// <summary>An arrow that goes right, turns down and back, and points left at its head (take back).</summary>
    public static void BackArrow(float x, float y, float w, float h, RColor c)
    {
        var (o, s) = Square(x, y, w, h);
        float t = 0.11f * s;
        float top = 0.34f * s, bottom = 0.78f * s, turnRadius = (bottom - top) / 2;
        var turnCentre = o + new Vector2(0.62f * s, top + turnRadius);
        var headTip = o + new Vector2(0.12f * s, top);
        var shaftStart = o + new Vector2(0.30f * s, top);
        Paint.Stroke(shaftStart, new Vector2(turnCentre.X, o.Y + top), t, c);
        Raylib.DrawRing(turnCentre, turnRadius - t / 2, turnRadius + t / 2, -90f, 90f, Segments, c);
        Paint.Stroke(new Vector2(turnCentre.X, o.Y + bottom), o + new Vector2(0.36f * s, bottom), t, c);
        float head = 0.17f * s;
        Paint.Triangle(headTip, headTip + new Vector2(head * 1.1f, -head), headTip + new Vector2(head * 1.1f, head), c);
    }

    /// <summary>A light bulb: a round glass on a narrowing neck, the screw cap's two bands below.</summary>
    public static void Bulb(float x, float y, float w, float h, RColor c)
    {
        var (o, s) = Square(x, y, w, h);
        var glass = o + new Vector2(0.5f, 0.38f) * s;
        float r = 0.26f * s;
        Raylib.DrawCircleV(glass, r, c);
        // The neck: from the glass's lower sides in to the cap.
        Paint.Triangle(glass + new Vector2(-r * 0.82f, r * 0.55f), glass + new Vector2(r * 0.82f, r * 0.55f), o + new Vector2(0.5f, 0.70f) * s, c);
        Paint.Rect(o.X + 0.37f * s, o.Y + 0.60f * s, 0.26f * s, 0.08f * s, c);
        Paint.Rect(o.X + 0.38f * s, o.Y + 0.72f * s, 0.24f * s, 0.07f * s, c);
        Paint.Rect(o.X + 0.42f * s, o.Y + 0.83f * s, 0.16f * s, 0.06f * s, c);
    }

    /// <summary>A speaker: a box and its cone, with two sound waves when <paramref name="waves"/>, else a cross beside it.</summary>
    public static void Speaker(float x, float y, float w, float h, RColor c, bool waves)
    {
        var (o, s) = Square(x, y, w, h);
        float midY = o.Y + 0.5f * s;
        Paint.Rect(o.X + 0.10f * s, midY - 0.11f * s, 0.15f * s, 0.22f * s, c);
        var coneNear = o.X + 0.24f * s;
        var coneFar = o.X + 0.50f * s;
        Paint.Triangle(new Vector2(coneNear, midY - 0.11f * s), new Vector2(coneFar, midY - 0.30f * s), new Vector2(coneFar, midY + 0.30f * s), c);
        Paint.Triangle(new Vector2(coneNear, midY - 0.11f * s), new Vector2(coneFar, midY + 0.30f * s), new Vector2(coneNear, midY + 0.11f * s), c);
        float t = 0.075f * s;
        var centre = new Vector2(o.X + 0.50f * s, midY);
        if (waves)
        {
            Raylib.DrawRing(centre, 0.14f * s - t / 2, 0.14f * s + t / 2, -50f, 50f, Segments / 2, c);
            Raylib.DrawRing(centre, 0.30f * s - t / 2, 0.30f * s + t / 2, -50f, 50f, Segments, c);
            return;
        }
        float cx = o.X + 0.78f * s, d = 0.11f * s;
        Paint.Stroke(new Vector2(cx - d, midY - d), new Vector2(cx + d, midY + d), t * 1.2f, c);
        Paint.Stroke(new Vector2(cx + d, midY - d), new Vector2(cx - d, midY + d), t * 1.2f, c);
    }
}
