using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Draws the world through the scene's camera: every mesh renderer as a shaded box (or plane) in its
/// material's colour, world texts on the camera-facing side of their objects, and the markers
/// (the tutorial's pointing hand) over the picture. Reads the scene graph each frame and keeps no copy
/// of it, so positions (the cubes' arcs) and materials (the selection) are always the current ones;
/// the geometry itself (the cube, the hand) is made once and only placed each frame.
/// </summary>
internal sealed unsafe class LevelRenderer : IDisposable
{
    private readonly Fonts fonts;
    private readonly BoxBatch boxes = new();
    private readonly Marker marker = new();
    private readonly BoardMotion motion = new();
    private readonly ConditionalWeakTable<WorldText, Utf8Text> worldTexts = [];
    private readonly List<WorldMarker> markers = [];
    private readonly List<WorldText> texts = [];
    private Vector3 light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public LevelRenderer(Fonts fonts) => this.fonts = fonts;

    /// <summary>The board's motion of the last <see cref="DrawWorld"/>: lift, shake, flashes.</summary>
    public BoardMotion Motion => motion;

    public void Dispose()
    {
        boxes.Dispose();
        marker.Dispose();
    }

    /// <summary>The engine's camera is left-handed (x right when looking along +z), Raylib's is
    /// right-handed: mirroring z keeps the picture the way the engine's screen points see it.</summary>
    private static Vector3 Rl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static void DrawBackground(Camera? camera, int width, int height)
    {
        var bg = Paint.Rl(camera?.backgroundColor ?? new EColor(40, 44, 60));
        Raylib.DrawRectangleGradientV(0, 0, width, height, Paint.Lighten(bg, 0.12f), Paint.Shade(bg, 0.78f));
    }

    /// <summary>The 3D pass on the screen <paramref name="area"/>. Markers are collected and drawn by <see cref="DrawMarkers"/> after it.</summary>
    public void DrawWorld(Runtime runtime, Camera camera, ScreenArea area)
    {
        markers.Clear();
        texts.Clear();
        boxes.Clear();
        bool lit = false;
        motion.Prepare(runtime, camera, area.Width, area.Height);
        area.BeginPerspective(Rl(camera.GameObject.Position), Rl(camera.lookAt), camera.fieldOfView);
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!Live.Is(o) || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.Enabled || !Live.Is(c)) continue;
                switch (c)
                {
                    case MeshRenderer mr: DrawMesh(mr); break;
                    case WorldText wt: texts.Add(wt); break;
                    case WorldMarker wm: markers.Add(wm); break;
                    case DirectionalLight l when !lit && l.direction.LengthSquared() > 1e-6f:
                        // The first light of the scene; without one the last light found stays.
                        light = Vector3.Normalize(l.direction);
                        lit = true;
                        break;
                }
            }
        }
        boxes.Draw(light);
        for (int i = 0; i < boxes.Count; i++) DrawEdges(boxes[i].Centre, boxes[i].Size, boxes[i].Colour);
        // Texts go after every box, so a box drawn later never hides the number of one in front.
        var eye = camera.GameObject.Position;
        camera.GetBasis(out _, out var camRight, out var camUp);
        for (int i = 0; i < texts.Count; i++) DrawWorldText(texts[i], eye, camRight, camUp);
        Raylib.EndMode3D();
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var o = mr.GameObject;
        var material = motion.LookOf(o, out var look) ? look : mr.material;
        var colour = Paint.Rl(material?.Color ?? new EColor(200, 200, 200));
        var size = Vector3.Abs(o.LossyScale);
        var at = o.Position + motion.OffsetOf(o);
        if (mr.mesh == MeshShape.Plane)
        {
            DrawPlane(at, new Vector2(size.X * 10, size.Z * 10), colour);
            return;
        }
        if (boxes.Available) boxes.Add(at, size, colour);
        else DrawBox(at, size, colour);
    }

    /// <summary>Lambert shading per face with a soft ambient term, so each side reads as its own plane (<see cref="BoxBatch"/> shades the same way).</summary>
    private RColor FaceColour(RColor c, Vector3 normal)
    {
        float diffuse = MathF.Max(0, Vector3.Dot(normal, -light));
        float sky = 0.5f + 0.5f * normal.Y;
        float f = 0.62f + 0.10f * sky + 0.40f * diffuse;
        return Paint.Shade(c, f);
    }

    /// <summary>One box through the immediate batch, for when <see cref="BoxBatch"/> cannot draw here.</summary>
    private void DrawBox(Vector3 centre, Vector3 size, RColor c)
    {
        var h = size * 0.5f;
        var p = Rl(centre);
        float x0 = p.X - h.X, x1 = p.X + h.X, y0 = p.Y - h.Y, y1 = p.Y + h.Y, z0 = p.Z - h.Z, z1 = p.Z + h.Z;
        Rlgl.Begin(DrawMode.Triangles);
        // Normals are in engine space (z toward the far side); the vertices are mirrored in z.
        Face(FaceColour(c, new Vector3(0, 0, -1)), new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
        Face(FaceColour(c, new Vector3(0, 0, 1)), new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0));
        Face(FaceColour(c, new Vector3(0, 1, 0)), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0));
        Face(FaceColour(c, new Vector3(0, -1, 0)), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        Face(FaceColour(c, new Vector3(1, 0, 0)), new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1));
        Face(FaceColour(c, new Vector3(-1, 0, 0)), new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
        Rlgl.End();
        DrawEdges(centre, size, c);
    }

    /// <summary>A thin darker edge keeps neighbouring boxes of one colour apart.</summary>
    private static void DrawEdges(Vector3 centre, Vector3 size, RColor c) =>
        Raylib.DrawCubeWiresV(Rl(centre), size * 1.002f, Paint.Alpha(Paint.Shade(c, 0.55f), 0.55f));

    private static void Face(RColor c, Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        V(a); V(b); V(cc);
        V(a); V(cc); V(d);
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void DrawPlane(Vector3 centre, Vector2 size, RColor c)
    {
        var p = Rl(centre);
        float x0 = p.X - size.X / 2, x1 = p.X + size.X / 2, z0 = p.Z - size.Y / 2, z1 = p.Z + size.Y / 2;
        Rlgl.Begin(DrawMode.Triangles);
        Face(FaceColour(c, Vector3.UnitY), new(x0, p.Y, z1), new(x1, p.Y, z1), new(x1, p.Y, z0), new(x0, p.Y, z0));
        Rlgl.End();
    }

    /// <summary>
    /// The text on the side of the object's box that faces the camera, upright along the camera's up
    /// and centred on that side; a little in front of it so that it never fights with the face.
    /// </summary>
    private void DrawWorldText(WorldText wt, Vector3 eye, Vector3 camRight, Vector3 camUp)
    {
        if (!worldTexts.TryGetValue(wt, out var utf8))
        {
            utf8 = new Utf8Text();
            worldTexts.Add(wt, utf8);
        }
        utf8.Set(wt.text);
        if (utf8.IsEmpty || wt.size <= 0) return;
        var o = wt.GameObject;
        var centre = o.Position + motion.OffsetOf(o);
        var half = Vector3.Abs(o.LossyScale) * 0.5f;
        if (o.GetComponent<MeshRenderer>() is null) half = Vector3.Zero;
        var toEye = eye - centre;
        var normal = Dominant(toEye, half);
        var faceCentre = centre + normal * (Vector3.Dot(Vector3.Abs(normal), half) + 0.01f + wt.size * 0.002f);
        var up = camUp - normal * Vector3.Dot(camUp, normal);
        up = up.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(up);
        var right = Vector3.Cross(up, normal);
        if (Vector3.Dot(right, camRight) < 0) right = -right;

        var font = fonts.Pick(96, isBold: true);
        float scale = wt.size / (font.BaseSize * 0.73f); // size is the height of capitals and digits
        float width = TextBlock.Measure(font, utf8.Source, font.BaseSize) * scale;
        // Baseline-relative layout: capitals span [0.17, 0.80] of the line box in DejaVu.
        float lineTop = wt.size * 0.5f + 0.17f * font.BaseSize * scale;
        var origin = faceCentre - right * (width / 2) + up * lineTop;
        var colour = Paint.Rl(wt.color);

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        float penX = 0;
        var source = utf8.Source;
        for (int i = 0; i < source.Length; i++)
        {
            int gi = Raylib.GetGlyphIndex(font, source[i]);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            float pad = font.GlyphPadding;
            float gx = penX + (g.OffsetX - pad) * scale;
            float gy = (g.OffsetY - pad) * scale;
            float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
            float u0 = (rec.X - pad) / font.Texture.Width, u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
            float v0 = (rec.Y - pad) / font.Texture.Height, v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
            var tl = origin + right * gx - up * gy;
            var tr = tl + right * gw;
            var bl = tl - up * gh;
            var br = tr - up * gh;
            Rlgl.TexCoord2f(u0, v0); V(Rl(tl));
            Rlgl.TexCoord2f(u0, v1); V(Rl(bl));
            Rlgl.TexCoord2f(u1, v1); V(Rl(br));
            Rlgl.TexCoord2f(u1, v0); V(Rl(tr));
            penX += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width + g.OffsetX) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The outward axis of the box side that the direction points through.</summary>
    private static Vector3 Dominant(Vector3 d, Vector3 half)
    {
        float ax = MathF.Abs(d.X) / MathF.Max(half.X, 1e-3f);
        float ay = MathF.Abs(d.Y) / MathF.Max(half.Y, 1e-3f);
        float az = MathF.Abs(d.Z) / MathF.Max(half.Z, 1e-3f);
        if (half == Vector3.Zero) { ax = MathF.Abs(d.X); ay = MathF.Abs(d.Y); az = MathF.Abs(d.Z); }
        if (az >= ax && az >= ay) return new Vector3(0, 0, MathF.Sign(d.Z));
        if (ax >= ay) return new Vector3(MathF.Sign(d.X), 0, 0);
        return new Vector3(0, MathF.Sign(d.Y), 0);
    }

    /// <summary>Makes what the markers of the last frame need drawn ahead (the hand's picture); before anything of a frame is drawn.</summary>
    public void PrepareMarkers() => marker.Prepare();

    /// <summary>The markers found by the last <see cref="DrawWorld"/>, over the picture.</summary>
    public void DrawMarkers(Camera camera, int width, int height, double time)
    {
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            var p = camera.WorldToScreenPoint(m.GameObject.Position, width, height, out float depth);
            if (depth <= 0) continue;
            marker.Draw(m, p, m.size * height, m.animate ? time : 0);
        }
    }
}
