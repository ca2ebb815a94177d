using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The pointing hand of one size and colour: its shadow, outline and fill of seven rounded parts and two
/// creases, in drawing order, made into triangles around the fingertip once. Software GL pays for every
/// vertex and every triangle of every draw, so the triangles are drawn once into a picture of their own
/// and each frame puts that picture on the screen as one quad. The fingertip is placed on whole pixels,
/// so the picture's pixels land on the screen's one for one, as the triangles would.
/// </summary>
internal sealed class HandImage : IDisposable
{
    /// <summary>The dark edge of the hand, which the other markers share.</summary>
    internal static readonly RColor Outline = new(34, 36, 52, 255);
    private static readonly RColor Cuff = new(74, 144, 226, 255);

    // GL blend factors and equation for the picture: colour over as usual, coverage that adds up.
    private const int One = 1, SourceAlpha = 0x0302, OneMinusSourceAlpha = 0x0303, Add = 0x8006;

    private readonly float size;
    private readonly RColor colour;
    private readonly List<Vector2> points;
    private readonly List<RColor> colours;
    private Vector2 origin;
    private RenderTexture2D picture;
    private bool hasPicture, tried;

    /// <summary>The triangles; the picture is made by <see cref="MakePicture"/>, where no other surface is being drawn.</summary>
    public HandImage(float size, RColor colour)
    {
        this.size = size;
        this.colour = colour;
        (points, colours) = Triangles(size, colour);
    }

    public bool IsFor(float pixelSize, RColor fill) =>
        pixelSize == size && fill.R == colour.R && fill.G == colour.G && fill.B == colour.B && fill.A == colour.A;

    public int VertexCount => points.Count;
    public bool HasPicture => hasPicture;

    /// <summary>
    /// Draws the triangles into the picture. It switches the drawing surface, so it must run outside any
    /// other surface and before anything else of the frame is drawn.
    /// </summary>
    public void MakePicture()
    {
        if (tried || points.Count == 0) return;
        tried = true;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // A pixel of room on each side; whole pixels, so the triangles keep their place on the pixel grid.
        origin = new Vector2(MathF.Floor(min.X) - 1, MathF.Floor(min.Y) - 1);
        int width = (int)MathF.Ceiling(max.X) + 1 - (int)origin.X, height = (int)MathF.Ceiling(max.Y) + 1 - (int)origin.Y;
        picture = Raylib.LoadRenderTexture(width, height);
        if (picture.Id == 0) return;
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Straight alpha: the colour blends as on the screen, and the coverage adds up the way the
        // screen's pixels would darken under the translucent shadow, so drawing the picture over the
        // screen with the usual blending gives what the triangles gave.
        Rlgl.SetBlendFactorsSeparate(SourceAlpha, OneMinusSourceAlpha, One, OneMinusSourceAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawTriangles(-origin);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        hasPicture = true;
    }

    /// <summary>Draws the hand with its fingertip at <paramref name="tip"/> (rounded to whole pixels), over everything drawn before it.</summary>
    public void Draw(Vector2 tip)
    {
        var at = new Vector2(MathF.Round(tip.X), MathF.Round(tip.Y));
        if (!hasPicture)
        {
            DrawTriangles(at);
            return;
        }
        // A drawing surface is stored bottom-up: the source rectangle's negative height turns it upright.
        var texture = picture.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), at + origin, RColor.White);
    }

    private void DrawTriangles(Vector2 offset)
    {
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < points.Count; i++)
        {
            var c = colours[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var p = points[i] + offset;
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The hand's triangles, three vertices each, in pixels around the fingertip: the fill's lowest
    /// point is (0, 0), so the hand drawn at a point touches it with the middle of the finger.
    /// </summary>
    public static (List<Vector2> Points, List<RColor> Colours) Triangles(float size, RColor fill)
    {
        var shape = new Builder();
        shape.Build(size, fill);
        return (shape.Points, shape.Colours);
    }

    private sealed class Builder
    {
        public readonly List<Vector2> Points = [];
        public readonly List<RColor> Colours = [];

        public void Build(float s, RColor fill)
        {
            float o = 0.035f * s;
            var shadow = new RColor(0, 0, 0, 60);
            Shapes(new Vector2(0.05f, 0.06f) * s, s, o, shadow, shadow, shadow);
            Shapes(Vector2.Zero, s, o, Outline, Outline, Outline);
            Shapes(Vector2.Zero, s, 0, fill, Paint.Shade(fill, 0.93f), Cuff);
            // Creases between the folded fingers.
            for (int k = 1; k < 3; k++)
            {
                float x = (0.115f + 0.115f * k) * s, half = 0.011f * s;
                Quad(x - half, -0.55f * s, x + half, -0.44f * s, Paint.Shade(fill, 0.72f));
            }
        }

        /// <summary>The hand's parts grown by <paramref name="grow"/> (for the outline and the shadow).</summary>
        private void Shapes(Vector2 tip, float s, float grow, RColor skin, RColor knuckles, RColor cuff)
        {
            void Part(float x0, float y0, float x1, float y1, float r, RColor c) =>
                RoundedRect(tip.X + x0 * s - grow, tip.Y + y0 * s - grow, (x1 - x0) * s + 2 * grow, (y1 - y0) * s + 2 * grow, r * s + grow, c);

            Part(-0.15f, -1.06f, 0.47f, -0.90f, 0.04f, cuff);
            Part(-0.13f, -0.93f, 0.46f, -0.46f, 0.15f, skin);
            Part(-0.23f, -0.84f, -0.05f, -0.60f, 0.09f, skin);
            for (int k = 0; k < 3; k++)
                Part(0.12f + 0.115f * k, -0.62f, 0.225f + 0.115f * k, -0.40f, 0.052f, knuckles);
            Part(-0.11f, -0.62f, 0.11f, 0f, 0.11f, skin);
        }

        /// <summary>A rounded rectangle as <see cref="Paint.RoundedRect"/> draws it: corner fans around a cross of rectangles.</summary>
        private void RoundedRect(float x, float y, float w, float h, float radius, RColor c)
        {
            if (w <= 0 || h <= 0 || c.A == 0) return;
            float shortSide = MathF.Min(w, h);
            if (radius <= 0.5f || shortSide <= 1f)
            {
                Quad(x, y, x + w, y + h, c);
                return;
            }
            float r = MathF.Min(radius, shortSide / 2);
            int segments = radius > 12 ? 10 : 6;
            Quad(x + r, y, x + w - r, y + h, c);
            Quad(x, y + r, x + r, y + h - r, c);
            Quad(x + w - r, y + r, x + w, y + h - r, c);
            Fan(new Vector2(x + r, y + r), r, 180, segments, c);
            Fan(new Vector2(x + w - r, y + r), r, 270, segments, c);
            Fan(new Vector2(x + w - r, y + h - r), r, 0, segments, c);
            Fan(new Vector2(x + r, y + h - r), r, 90, segments, c);
        }

        private void Fan(Vector2 centre, float r, float startDegrees, int segments, RColor c)
        {
            float step = 90f / segments;
            for (int i = 0; i < segments; i++)
            {
                float a0 = (startDegrees + step * i) * MathF.PI / 180, a1 = (startDegrees + step * (i + 1)) * MathF.PI / 180;
                Triangle(centre, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c);
            }
        }

        private void Quad(float x0, float y0, float x1, float y1, RColor c)
        {
            if (x1 <= x0 || y1 <= y0) return;
            Triangle(new(x0, y0), new(x0, y1), new(x1, y1), c);
            Triangle(new(x0, y0), new(x1, y1), new(x1, y0), c);
        }

        private void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor colour)
        {
            Points.Add(a);
            Points.Add(b);
            Points.Add(c);
            Colours.Add(colour);
            Colours.Add(colour);
            Colours.Add(colour);
        }
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}
