using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>Small 2D drawing helpers in screen pixels (shapes the engine names, colour arithmetic).</summary>
internal static class Paint
{
    public static RColor Rl(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Multiplies the colour channels (a darker or lighter shade), keeping alpha.</summary>
    public static RColor Shade(RColor c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>Moves the colour toward white by <paramref name="t"/> (0..1).</summary>
    public static RColor Lighten(RColor c, float t) =>
        new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    /// <summary>The colour <paramref name="t"/> (0..1) of the way to <paramref name="to"/>, alpha included.</summary>
    public static RColor Mix(RColor c, RColor to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(c.R + (to.R - c.R) * t), (byte)(c.G + (to.G - c.G) * t), (byte)(c.B + (to.B - c.B) * t), (byte)(c.A + (to.A - c.A) * t));
    }

    public static RColor Alpha(RColor c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * a, 0, 255));

    public static void Rect(float x, float y, float w, float h, RColor c)
    {
        if (w <= 0 || h <= 0 || c.A == 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
    }

    public static void RoundedRect(float x, float y, float w, float h, float radius, RColor c)
    {
        if (w <= 0 || h <= 0 || c.A == 0) return;
        float shortSide = MathF.Min(w, h);
        if (radius <= 0.5f || shortSide <= 1f)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
            return;
        }
        float roundness = MathF.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, radius > 12 ? 10 : 6, c);
    }

    public static void Circle(Vector2 centre, float radius, RColor c)
    {
        if (radius <= 0 || c.A == 0) return;
        Raylib.DrawCircleV(centre, radius, c);
    }

    /// <summary>A filled triangle, whichever way round its corners are given (Raylib culls one winding).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor colour)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Screen y runs down: Raylib wants the corners counter-clockwise as seen, a negative cross product here.
        if (cross > 0) Raylib.DrawTriangle(a, c, b, colour);
        else Raylib.DrawTriangle(a, b, c, colour);
    }

    /// <summary>A line with round ends.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float thickness, RColor c)
    {
        Raylib.DrawLineEx(a, b, thickness, c);
        Raylib.DrawCircleV(a, thickness / 2, c);
        Raylib.DrawCircleV(b, thickness / 2, c);
    }

    /// <summary>A check mark filling a square centred in the rectangle.</summary>
    public static void Tick(float x, float y, float w, float h, RColor c)
    {
        float s = MathF.Min(w, h);
        var o = new Vector2(x + (w - s) / 2, y + (h - s) / 2);
        float t = s * 0.16f;
        var a = o + new Vector2(0.14f, 0.54f) * s;
        var m = o + new Vector2(0.40f, 0.78f) * s;
        var b = o + new Vector2(0.86f, 0.24f) * s;
        Stroke(a, m, t, c);
        Stroke(m, b, t, c);
    }

    /// <summary>A cross filling a square centred in the rectangle.</summary>
    public static void Cross(float x, float y, float w, float h, RColor c)
    {
        float s = MathF.Min(w, h);
        var o = new Vector2(x + (w - s) / 2, y + (h - s) / 2);
        float t = s * 0.16f, lo = 0.2f * s, hi = 0.8f * s;
        Stroke(o + new Vector2(lo, lo), o + new Vector2(hi, hi), t, c);
        Stroke(o + new Vector2(hi, lo), o + new Vector2(lo, hi), t, c);
    }

    /// <summary>A five-pointed star, point up, filling a square centred in the rectangle.</summary>
    public static void Star(float x, float y, float w, float h, RColor c)
    {
        float s = MathF.Min(w, h);
        var centre = new Vector2(x + w / 2, y + h / 2 + s * 0.04f);
        float outer = s * 0.5f, inner = outer * 0.45f;
        // Ten points round the centre, alternately outer and inner; a fan of triangles from the centre.
        var previous = StarPoint(centre, outer, inner, 0);
        for (int i = 1; i <= 10; i++)
        {
            var p = StarPoint(centre, outer, inner, i % 10);
            Triangle(centre, p, previous, c);
            previous = p;
        }
    }

    private static Vector2 StarPoint(Vector2 centre, float outer, float inner, int i)
    {
        float angle = -MathF.PI / 2 + i * MathF.PI / 5;
        float r = (i & 1) == 0 ? outer : inner;
        return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
    }
}
