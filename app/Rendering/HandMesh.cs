using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The pointing hand of one size and colour as one mesh in screen pixels around the fingertip: its
/// shadow, outline and fill of seven rounded parts and two creases, in drawing order. It is sent to the
/// GPU once; each frame draws it with a translation, one draw call instead of some 2,000 vertices.
/// </summary>
internal sealed unsafe class HandMesh : IDisposable
{
    private static readonly RColor Outline = new(34, 36, 52, 255);
    private static readonly RColor Cuff = new(74, 144, 226, 255);

    private readonly float size;
    private readonly RColor colour;
    private Mesh mesh;
    private Material material;

    public HandMesh(float size, RColor colour)
    {
        this.size = size;
        this.colour = colour;
        var (points, colours) = Triangles(size, colour);
        VertexCount = points.Count;
        mesh = new Mesh(points.Count, points.Count / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var vertices = mesh.VerticesAs<Vector3>();
        var rgba = mesh.ColorsAs<RColor>();
        for (int i = 0; i < points.Count; i++)
        {
            vertices[i] = new Vector3(points[i], 0);
            rgba[i] = colours[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        material = Raylib.LoadMaterialDefault();
    }

    public bool IsFor(float pixelSize, RColor fill) =>
        pixelSize == size && fill.R == colour.R && fill.G == colour.G && fill.B == colour.B && fill.A == colour.A;

    public int VertexCount { get; }

    /// <summary>Draws the hand with its fingertip at <paramref name="tip"/>, over everything drawn before it.</summary>
    public void Draw(Vector2 tip)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawMesh(mesh, material, Raymath.MatrixTranslate(tip.X, tip.Y, 0));
    }

    /// <summary>
    /// The hand's triangles, three vertices each, in pixels around the fingertip: the fill's lowest
    /// point is (0, 0), so the mesh drawn at a point touches it with the middle of the finger.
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
        Raylib.UnloadMesh(mesh);
        // The default material's shader and texture are Raylib's own; only the map array is ours.
        Raylib.MemFree(material.Maps);
    }
}
