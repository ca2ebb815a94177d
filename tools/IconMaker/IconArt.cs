using System.Numerics;

namespace Quillon.IconMaker;

/// <summary>
/// The game's icon: a stack of three numbered cubes (5, 7 and 3, which make 15) in the game's cube
/// colours, on a dark rounded square. Drawn in a unit square from a few convex shapes, each pixel
/// from 4 x 4 samples, so that every size is drawn at its own resolution rather than scaled.
/// </summary>
public static class IconArt
{
    private const int Samples = 4;

    // Below this the numbers are a blur of a pixel or two: the cubes alone read better.
    private const int SmallestWithNumbers = 32;

    private readonly record struct Rgba(float R, float G, float B, float A = 1f)
    {
        public static Rgba Hex(uint rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);
        public Rgba Times(float f) => new(R * f, G * f, B * f, A);
        public Rgba Towards(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A);
    }

    /// <summary>A convex polygon, corners in order, or (with a radius) a stroke from its first corner to its second with round ends.</summary>
    private sealed record Shape(Vector2[] Corners, Rgba Colour, float Radius = 0)
    {
        private readonly Vector2 min = Corners.Aggregate(Vector2.Min) - new Vector2(Radius), max = Corners.Aggregate(Vector2.Max) + new Vector2(Radius);

        public bool Contains(Vector2 p)
        {
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return false;
            if (Radius > 0)
            {
                Vector2 a = Corners[0], ab = Corners[1] - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                return Vector2.DistanceSquared(p, a + t * ab) <= Radius * Radius;
            }
            bool? side = null;
            for (int i = 0; i < Corners.Length; i++)
            {
                var a = Corners[i];
                var b = Corners[(i + 1) % Corners.Length];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                if (cross == 0) continue;
                if (side is null) side = cross > 0;
                else if (side != cross > 0) return false;
            }
            return true;
        }
    }

    private static readonly Rgba Top = Rgba.Hex(0x2c3656), Bottom = Rgba.Hex(0x161d31);
    private static readonly Rgba Ink = Rgba.Hex(0x1c2438);
    private static readonly Rgba White = new(1, 1, 1);

    // Two cubes side by side and one on them: lilac 5 and teal 7 below, mint 3 on top (the materials
    // CubeLilac, CubeTeal, CubeMint), each given by the top left corner of its front face.
    private const float Side = 0.3f, Depth = 0.08f, Gap = 0.02f;
    private const float Left = 0.5f - (2 * Side + Gap + Depth) / 2, Low = 0.5f + (2 * Side + Gap + Depth) / 2 - Side;
    private static readonly (uint Colour, int Number, float X, float Y)[] Cubes =
    [
        (0xc3a6ff, 5, Left, Low),
        (0x5ed6d0, 7, Left + Side + Gap, Low),
        (0x7ee0b5, 3, Left + (Side + Gap) / 2, Low - Side - Gap),
    ];

    private const float Margin = 0.05f, Corner = 0.2f;

    /// <summary>The icon at <paramref name="size"/> x <paramref name="size"/> pixels: RGBA, 8 bits a channel, not premultiplied.</summary>
    public static byte[] Draw(int size)
    {
        var shapes = Shapes(size >= SmallestWithNumbers);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        if (!InBackground(p)) continue;
                        var c = Top.Towards(Bottom, (p.Y - Margin) / (1 - 2 * Margin));
                        // The last shape that holds the point is the one in front.
                        for (int i = shapes.Count - 1; i >= 0; i--)
                            if (shapes[i].Contains(p)) { c = shapes[i].Colour; break; }
                        r += c.R; g += c.G; b += c.B; a += 1;
                    }
                int o = (y * size + x) * 4;
                if (a > 0)
                {
                    // Colour averaged over the covered samples only: the edge fades in alpha, not towards black.
                    pixels[o] = Byte(r / a);
                    pixels[o + 1] = Byte(g / a);
                    pixels[o + 2] = Byte(b / a);
                }
                pixels[o + 3] = Byte(a / (Samples * Samples));
            }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Inside the rounded square behind the cubes.</summary>
    private static bool InBackground(Vector2 p)
    {
        float lo = Margin + Corner, hi = 1 - Margin - Corner;
        float dx = p.X < lo ? lo - p.X : p.X > hi ? p.X - hi : 0;
        float dy = p.Y < lo ? lo - p.Y : p.Y > hi ? p.Y - hi : 0;
        return p.X >= Margin && p.X <= 1 - Margin && p.Y >= Margin && p.Y <= 1 - Margin && dx * dx + dy * dy <= Corner * Corner;
    }

    /// <summary>The cubes back to front: each one's side and top, then its front with its number.</summary>
    private static List<Shape> Shapes(bool numbers)
    {
        var shapes = new List<Shape>();
        foreach (var (hex, number, x0, y0) in Cubes)
        {
            var colour = Rgba.Hex(hex);
            float x1 = x0 + Side, y1 = y0 + Side;
            shapes.Add(new Shape([new(x1, y0), new(x1 + Depth, y0 - Depth), new(x1 + Depth, y1 - Depth), new(x1, y1)], colour.Times(0.72f)));
            shapes.Add(new Shape([new(x0, y0), new(x0 + Depth, y0 - Depth), new(x1 + Depth, y0 - Depth), new(x1, y0)], colour.Towards(White, 0.35f)));
            shapes.Add(new Shape([new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)], colour));
            if (numbers) shapes.AddRange(Digit(number, new Vector2(x0 + Side / 2, y0 + Side / 2)));
        }
        return shapes;
    }

    /// <summary>The strokes of a digit in a box of 0..1 each way, as polylines (arcs given as many short strokes).</summary>
    private static Vector2[][] Strokes(int number) => number switch
    {
        3 => [Arc(0.5f, 0.27f, 0.4f, 0.27f, 200, 450), Arc(0.5f, 0.735f, 0.44f, 0.265f, 270, 520)],
        5 => [[new(0.88f, 0), new(0.18f, 0), new(0.12f, 0.46f)], Arc(0.5f, 0.69f, 0.42f, 0.31f, 228, 505)],
        7 => [[new(0.05f, 0), new(0.95f, 0), new(0.38f, 1)]],
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };

    /// <summary>Points on an ellipse from one angle to another (degrees, clockwise on the screen from the right).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to)
    {
        const int Steps = 24;
        var points = new Vector2[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float a = (from + (to - from) * i / Steps) * MathF.PI / 180;
            points[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A digit drawn with round strokes in the middle of a cube's face.</summary>
    private static IEnumerable<Shape> Digit(int number, Vector2 centre)
    {
        float w = Side * 0.36f, h = Side * 0.56f, r = Side * 0.068f;
        var origin = centre - new Vector2(w, h) / 2;
        foreach (var line in Strokes(number))
            for (int i = 0; i + 1 < line.Length; i++)
                yield return new Shape([origin + line[i] * new Vector2(w, h), origin + line[i + 1] * new Vector2(w, h)], Ink, r);
    }
}
