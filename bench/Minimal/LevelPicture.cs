/*
 * Turns a scene's JSON into flat lists of boxes, planes and numbers plus a tree of widgets, and
 * draws them anew each frame. Load reads the materials, then walks the scene and its templates,
 * resolving overrides and parents on the way, so Draw needs no JSON. LoadFonts must run after the
 * window is open and before Draw, and UnloadFonts before the window closes, because fonts live in
 * textures. Draw paints back to front: background, 3D shapes, numbers and hand projected to the
 * screen, then the canvases.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Quillon.Desktop.Rendering;
using Raylib_cs;

namespace Minimal;

/// <summary>
/// What a level scene document puts on screen, read once, and drawn each frame with Raylib's own
/// shape and text calls and nothing else: no caching of geometry, no batching of our own.
/// </summary>
internal sealed unsafe class LevelPicture
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    /// <summary>
    /// Canvas sizes, positions and font sizes are in units of this 1080 by 1920 layout; Draw scales
    /// them to the window.
    /// </summary>
    private static readonly Vector2 Reference = new(1080, 1920);
    private static readonly Color Outline = new(34, 36, 52, 255);
    private static readonly Color Cuff = new(74, 144, 226, 255);

    /// <summary>
    /// Centres stay in scene coordinates and pass through Rl only when drawn. Planes use the same
    /// record with a Size.Y of 0.
    /// </summary>
    private readonly record struct Box(Vector3 Centre, Vector3 Size, Color Colour);
    /// <summary>
    /// Half is half the box's size, or zero when the number has no box. Text is UTF-8 with a
    /// closing zero byte, ready for Raylib.
    /// </summary>
    private readonly record struct Number(Vector3 Centre, Vector3 Half, byte[] Text, float Size, Color Colour);

    private sealed class Widget
    {
        /// <summary>
        /// Anchor is a fraction of the parent's rectangle, while Position and Size are in layout
        /// units.
        /// </summary>
        public Vector2 Anchor = new(0.5f, 0.5f), Position, Size;
        public bool HasRect;
        public string? Shape;
        public Color? ImageColour;
        public float CornerRadius;
        public bool IsButton;
        public byte[]? Text;
        public float FontSize;
        public bool Bold;
        public Color TextColour;
        public readonly List<Widget> Children = [];
    }

    private readonly List<Box> boxes = [];
    private readonly List<Box> planes = [];
    private readonly List<Number> numbers = [];
    private readonly List<Widget> canvases = [];
    private Vector3 eye, lookAt = Vector3.Zero;
    private float fieldOfView = 60;
    private Color background = new(40, 44, 60, 255);
    private Vector3? hand;
    private float handSize;
    private Color handColour = Color.White;
    private Font regular, bold;

    public static LevelPicture Load(string scenePath, string materialsPath)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var materials = new Dictionary<string, Color>();
        using (var m = JsonDocument.Parse(File.ReadAllText(materialsPath), options))
            foreach (var p in m.RootElement.GetProperty("materials").EnumerateObject())
                materials[p.Name] = Hex(p.Value.GetString()!);

        var picture = new LevelPicture();
        // Holds the resolved world values of each object read so far, keyed by prefixed id, for
        // its children to look up.
        var byId = new Dictionary<string, (Vector3 Position, Vector3 Scale, bool Active, Widget? Widget)>();
        picture.ReadDocument(scenePath, "", default, options, materials, byId);
        return picture;
    }

    /// <summary>The objects of a scene, or of a template placed in it (ids prefixed, overrides applied).</summary>
    private void ReadDocument(string path, string prefix, JsonElement overrides, JsonDocumentOptions options,
        Dictionary<string, Color> materials, Dictionary<string, (Vector3 Position, Vector3 Scale, bool Active, Widget? Widget)> byId)
    {
        // The document is disposed on return, so only plain values are kept. An overrides element
        // belongs to the caller's document, which is still open during the recursive call.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.TryGetProperty("template", out var template))
            {
                string folder = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(path))!, "templates");
                var inner = o.TryGetProperty("overrides", out var ov) ? ov : default;
                // The prefix keeps two placements of one template apart: id "b" inside placement
                // "a" becomes "a/b". Of the placing object only the id, template name and
                // overrides are read, so its overrides are what move the template's objects.
                ReadDocument(Path.Combine(folder, template.GetString() + ".json"), prefix + o.GetProperty("id").GetString() + "/", inner, options, materials, byId);
                continue;
            }
            var over = default(JsonElement);
            if (overrides.ValueKind == JsonValueKind.Object && o.TryGetProperty("id", out var innerId))
                overrides.TryGetProperty(innerId.GetString()!, out over);
            // Falling back to the object itself lets the lookups below run the same way with or
            // without an override. Each value comes from the override, then the object, then the
            // default; a vector is replaced whole, not per axis.
            var overObject = over.ValueKind == JsonValueKind.Object ? over : o;
            var position = Vec3(overObject, "position", Vec3(o, "position", Vector3.Zero));
            var scale = Vec3(overObject, "scale", Vec3(o, "scale", Vector3.One));
            bool active = overObject.TryGetProperty("active", out var a) ? a.GetBoolean() : !o.TryGetProperty("active", out a) || a.GetBoolean();
            Widget? parentWidget = null;
            // A parent must come earlier in the same document, or the object is treated as a root.
            // A parent at x 1 with scale 2 puts a child at local x 3 at 1 + 3 * 2 = 7. An inactive
            // parent makes its whole subtree inactive.
            if (o.TryGetProperty("parent", out var parentId) && byId.TryGetValue(prefix + parentId.GetString()!, out var parent))
            {
                position = parent.Position + position * parent.Scale;
                scale *= parent.Scale;
                active &= parent.Active;
                parentWidget = parent.Widget;
            }
            Widget? widget = null;
            var componentOverrides = over.ValueKind == JsonValueKind.Object && over.TryGetProperty("components", out var co) ? co : default;
            if (o.TryGetProperty("components", out var components))
                widget = Read(components, componentOverrides, position, scale, active, materials, parentWidget);
            if (o.TryGetProperty("id", out var id)) byId[prefix + id.GetString()!] = (position, scale, active, widget);
        }
    }

    /// <summary>
    /// Sorts one object's components into the picture's lists and returns the widget its children
    /// should attach to. Values needing several components are gathered in locals and combined
    /// after the loop, so component order does not matter.
    /// </summary>
    private Widget? Read(JsonElement components, JsonElement overrides, Vector3 position, Vector3 scale, bool active,
        Dictionary<string, Color> materials, Widget? parentWidget)
    {
        Widget? widget = null;
        // Created on first use, so several UI components on one object share a widget and an
        // object without any gets none.
        Widget W() => widget ??= new Widget();
        byte[]? number = null;
        (float Size, Color Colour)? worldText = null;
        bool isBox = false;
        foreach (var c in components.EnumerateArray())
        {
            string type = c.GetProperty("type").GetString()!;
            var f = c.TryGetProperty("fields", out var fields) ? fields : default;
            // Overrides are keyed by component type, so two components of one type on an object
            // would get the same override.
            var o = overrides.ValueKind == JsonValueKind.Object && overrides.TryGetProperty(type, out var ov) ? ov : default;
            JsonElement Field(string name) =>
                o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) ? v
                : f.ValueKind == JsonValueKind.Object && f.TryGetProperty(name, out v) ? v : default;
            // ToString gives a string's content, a number's digits and "True" or "False" for
            // booleans, which is why bold is compared with "True" below. A field found nowhere
            // gives null.
            string? Str(string name) => Field(name) is { ValueKind: not JsonValueKind.Undefined } v ? v.ToString() : null;
            // The invariant culture makes "0.5" parse alike on systems that write a decimal comma.
            float Num(string name, float fallback) => Str(name) is { } s ? float.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : fallback;
            switch (type)
            {
                // Read even when the object is inactive; with several cameras the last one wins.
                case "Camera":
                    eye = position;
                    fieldOfView = Num("fieldOfView", 60);
                    lookAt = Vec(Field("lookAt"), Vector3.Zero);
                    if (Str("backgroundColor") is { } bg) background = Hex(bg);
                    break;
                case "MeshRenderer" when active:
                    var colour = Str("material") is { } mat && materials.TryGetValue(mat, out var mc) ? mc : new Color(200, 200, 200, 255);
                    // A plane at scale 1 is 10 by 10 units, hence the factor. Any other mesh is
                    // drawn as a box, and only a box makes the number move out to its face.
                    if (Str("mesh") == "Plane") planes.Add(new Box(position, new Vector3(scale.X * 10, 0, scale.Z * 10), colour));
                    else { boxes.Add(new Box(position, Vector3.Abs(scale), colour)); isBox = true; }
                    break;
                case "CubeNumber": number = Encode(Str("number") ?? ""); break;
                case "WorldText": worldText = (Num("size", 0.5f), Hex(Str("color") ?? "#000000")); break;
                // The tutorial shows one hand at a time; the first one stands for it.
                case "WorldMarker" when hand is null && Str("shape") == "Hand":
                    hand = position;
                    handSize = Num("size", 0.1f);
                    handColour = Hex(Str("color") ?? "#ffffff");
                    break;
                // Added even when inactive, but then its descendants are inactive too and are not
                // attached, so nothing of it is drawn. Draw visits only a canvas's children, not
                // the canvas's own image or text.
                case "Canvas": canvases.Add(W()); break;
                case "RectTransform":
                    W().HasRect = true;
                    widget!.Anchor = Vec(Field("anchor"), new Vector2(0.5f, 0.5f));
                    widget.Position = Vec(Field("position"), Vector2.Zero);
                    widget.Size = Vec(Field("size"), Vector2.Zero);
                    break;
                case "Image":
                    W().Shape = Str("shape") ?? "Rectangle";
                    widget!.ImageColour = Hex(Str("color") ?? "#ffffff");
                    widget.CornerRadius = Num("cornerRadius", 0);
                    break;
                case "Button": W().IsButton = true; break;
                case "Text":
                    W().Text = Encode(Str("text") ?? "");
                    widget!.FontSize = Num("fontSize", 40);
                    widget.Bold = Str("bold") == "True";
                    widget.TextColour = Hex(Str("color") ?? "#ffffff");
                    break;
            }
        }
        // A number shows only when the object has both its value and its text style.
        if (number is not null && worldText is { } t && active)
            numbers.Add(new Number(position, isBox ? Vector3.Abs(scale) * 0.5f : Vector3.Zero, number, t.Size, t.Colour));
        if (widget is not null && parentWidget is not null && active) parentWidget.Children.Add(widget);
        // An object with no UI components passes its parent's widget on, so widgets below it still
        // attach to the nearest one above.
        return widget ?? parentWidget;
    }

    public void LoadFonts()
    {
        regular = LoadFont("DejaVuSans.ttf");
        bold = LoadFont("DejaVuSans-Bold.ttf");
    }

    private static Font LoadFont(string file)
    {
        string path = Path.Combine(FontFolder, file);
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        // Null and 0 ask for Raylib's default character set. Glyphs are rasterised at 96 pixels,
        // and the mipmaps with trilinear filtering keep them smooth when drawn smaller.
        var font = Raylib.LoadFontEx(path, 96, null, 0);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// A missing font file left Raylib's default font here; Raylib owns that one and frees it
    /// itself, so it is recognised by texture id and skipped.
    /// </summary>
    public void UnloadFonts()
    {
        if (regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(regular);
        if (bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(bold);
    }

    /// <summary>
    /// Scenes have Z growing away from the viewer, Raylib's axes the other way, so each point is
    /// mirrored before drawing or projecting. Sizes are not passed through this, since they have no
    /// direction.
    /// </summary>
    private static Vector3 Rl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Draw(ScreenArea area, double time)
    {
        int width = area.Width, height = area.Height;
        area.Clear(background);
        Raylib.DrawRectangleGradientV(0, 0, width, height, Lighten(background, 0.12f), Shade(background, 0.78f));
        var camera = new Camera3D(Rl(eye), Rl(lookAt), Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
        area.BeginPerspective(camera.Position, camera.Target, camera.FovY);
        foreach (var p in planes) Raylib.DrawPlane(Rl(p.Centre), new Vector2(p.Size.X, p.Size.Z), p.Colour);
        foreach (var b in boxes)
        {
            Raylib.DrawCubeV(Rl(b.Centre), b.Size, b.Colour);
            // The wires are slightly larger than the cube, so the edges do not flicker against its
            // faces at equal depth.
            Raylib.DrawCubeWiresV(Rl(b.Centre), b.Size * 1.002f, Shade(b.Colour, 0.55f));
        }
        // The 3D mode must end here, as everything below is drawn in screen pixels.
        Raylib.EndMode3D();

        // The numbers on the camera-facing sides, as screen text over the boxes.
        foreach (var n in numbers)
        {
            var face = n.Centre - new Vector3(0, 0, n.Half.Z + 0.01f);
            var middle = Raylib.GetWorldToScreenEx(Rl(face), camera, width, height);
            // Projects a point half the number's size above the middle; twice that pixel distance
            // is its height on screen, so it shrinks with distance. A height of 73 pixels gives a
            // font size of 73 / 0.73 = 100.
            var top = Raylib.GetWorldToScreenEx(Rl(face + new Vector3(0, n.Size / 2, 0)), camera, width, height);
            float px = 2 * MathF.Abs(middle.Y - top.Y) / 0.73f;
            DrawCentred(bold, n.Text, middle, px, n.Colour);
        }

        if (hand is { } h)
        {
            var tip = Raylib.GetWorldToScreenEx(Rl(h), camera, width, height);
            // The hand's size is a fraction of the window height, whatever its distance: 0.1 in a
            // 1,920 pixel window gives 192.
            DrawHand(tip, handSize * height, time);
        }

        // The smaller ratio fits the whole layout in the window, centred. At 1920 by 1080 the
        // scale is min(1.78, 0.5625) = 0.5625, so the canvas is 607.5 wide and starts at x 656.25.
        float scale = MathF.Min(width / Reference.X, height / Reference.Y);
        var canvasRect = new Rectangle((width - Reference.X * scale) / 2, (height - Reference.Y * scale) / 2, Reference.X * scale, Reference.Y * scale);
        foreach (var canvas in canvases)
            foreach (var child in canvas.Children) DrawWidget(child, canvasRect, scale);
    }

    private void DrawWidget(Widget w, Rectangle parent, float scale)
    {
        // A widget without a RectTransform fills its parent's rectangle.
        var r = parent;
        if (w.HasRect)
        {
            // A positive size is absolute; zero or less is relative to the parent. With a scale of
            // 0.5 in a parent 500 wide, a size of -40 gives 500 - 20 = 480.
            float rw = w.Size.X > 0 ? w.Size.X * scale : parent.Width + w.Size.X * scale;
            float rh = w.Size.Y > 0 ? w.Size.Y * scale : parent.Height + w.Size.Y * scale;
            // The anchor and offset place the widget's centre. Y grows downward, so anchor y 0 is
            // the parent's top edge and a positive offset moves down.
            float cx = parent.X + w.Anchor.X * parent.Width + w.Position.X * scale;
            float cy = parent.Y + w.Anchor.Y * parent.Height + w.Position.Y * scale;
            r = new Rectangle(cx - rw / 2, cy - rh / 2, rw, rh);
        }
        if (w.ImageColour is { } colour)
        {
            float radius = w.CornerRadius * scale;
            // Raylib takes roundness as a share of half the shorter side: radius 20 on a side of
            // 100 gives 0.4. The inner maximum avoids dividing by zero for an empty rectangle.
            float roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
            // A darker copy 10 units lower goes first; the image then covers all but its bottom
            // edge, which gives the button depth.
            if (w.IsButton)
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 10 * scale, r.Width, r.Height), roundness, 10, Shade(colour, 0.62f));
            switch (w.Shape)
            {
                case "Rounded": Raylib.DrawRectangleRounded(r, roundness, 10, colour); break;
                case "Circle": Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, colour); break;
                case "Tick":
                    Raylib.DrawLineEx(new Vector2(r.X + 0.14f * r.Width, r.Y + 0.54f * r.Height), new Vector2(r.X + 0.40f * r.Width, r.Y + 0.78f * r.Height), 0.16f * r.Width, colour);
                    Raylib.DrawLineEx(new Vector2(r.X + 0.40f * r.Width, r.Y + 0.78f * r.Height), new Vector2(r.X + 0.86f * r.Width, r.Y + 0.24f * r.Height), 0.16f * r.Width, colour);
                    break;
                case "Cross":
                    Raylib.DrawLineEx(new Vector2(r.X + 0.2f * r.Width, r.Y + 0.2f * r.Height), new Vector2(r.X + 0.8f * r.Width, r.Y + 0.8f * r.Height), 0.16f * r.Width, colour);
                    Raylib.DrawLineEx(new Vector2(r.X + 0.8f * r.Width, r.Y + 0.2f * r.Height), new Vector2(r.X + 0.2f * r.Width, r.Y + 0.8f * r.Height), 0.16f * r.Width, colour);
                    break;
                // Plain rectangles and unknown shapes end here, without rounded corners.
                default: Raylib.DrawRectangleRec(r, colour); break;
            }
        }
        if (w.Text is { } text)
            DrawCentred(w.Bold ? bold : regular, text, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Round(w.FontSize * scale), w.TextColour);
        // Children are laid out in this widget's rectangle and drawn after it, so they lie on top,
        // later siblings over earlier ones.
        foreach (var child in w.Children) DrawWidget(child, r, scale);
    }

    private static void DrawCentred(Font font, byte[] text, Vector2 centre, float px, Color colour)
    {
        // A length of 1 is only the closing zero byte, so there is nothing to draw.
        if (text.Length <= 1) return;
        fixed (byte* t = text)
        {
            // Measured with the same size and zero spacing as it is drawn, otherwise the text
            // would be off centre.
            var size = Raylib.MeasureTextEx(font, (sbyte*)t, px, 0);
            Raylib.DrawTextEx(font, (sbyte*)t, centre - size / 2, px, 0, colour);
        }
    }

    /// <summary>The tutorial's hand: shadow, outline and fill of its seven parts, two creases and the tap ripple.</summary>
    private static void DrawHand(Vector2 tip, float s, double time)
    {
        float phase = (float)(time % 1.1 / 1.1);
        // Over each 1.1 second cycle press rises from 0 to 1 at the half and falls back to 0.
        float press = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        // The ripple starts when the finger is fully down, widening from 0.08 to 0.40 of the size
        // while it fades out. It is drawn before the tip is raised below, so it stays at the
        // touched point.
        if (phase >= 0.5f)
        {
            float k = (phase - 0.5f) / 0.5f, radius = s * (0.08f + 0.32f * k);
            Raylib.DrawRing(tip, radius, radius + s * 0.035f, 0, 360, 36, new Color(255, 255, 255, (int)(170 * (1 - k))));
        }
        tip.Y -= (1f - press) * 0.14f * s;
        var shadow = new Color(0, 0, 0, 60);
        // Each pass draws the whole hand, so the fill covers the outlines where parts overlap and
        // only the outer contour remains.
        HandParts(tip + new Vector2(0.05f, 0.06f) * s, s, 0.035f * s, shadow, shadow, shadow);
        HandParts(tip, s, 0.035f * s, Outline, Outline, Outline);
        HandParts(tip, s, 0, Color.White, Shade(Color.White, 0.93f), Cuff);
        // The creases fall in the gaps between the three knuckles, at 0.23 and 0.345 of the size.
        for (int k = 1; k < 3; k++)
        {
            float x = tip.X + (0.115f + 0.115f * k) * s;
            Raylib.DrawLineEx(new Vector2(x, tip.Y - 0.55f * s), new Vector2(x, tip.Y - 0.44f * s), 0.022f * s, Shade(Color.White, 0.72f));
        }
    }

    /// <summary>
    /// Part coordinates are fractions of the size measured from the fingertip, with negative y
    /// upward. Later parts cover earlier ones, so the pointing finger, which ends at y 0, comes
    /// last.
    /// </summary>
    private static void HandParts(Vector2 tip, float s, float grow, Color skin, Color knuckles, Color cuff)
    {
        void Part(float x0, float y0, float x1, float y1, float r, Color c)
        {
            var rect = new Rectangle(tip.X + x0 * s - grow, tip.Y + y0 * s - grow, (x1 - x0) * s + 2 * grow, (y1 - y0) * s + 2 * grow);
            // Growing the corner radius along with the rectangle keeps the outline evenly wide
            // around the corners.
            Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * (r * s + grow) / MathF.Min(rect.Width, rect.Height)), 6, c);
        }
        Part(-0.15f, -1.06f, 0.47f, -0.90f, 0.04f, cuff);
        Part(-0.13f, -0.93f, 0.46f, -0.46f, 0.15f, skin);
        Part(-0.23f, -0.84f, -0.05f, -0.60f, 0.09f, skin);
        for (int k = 0; k < 3; k++) Part(0.12f + 0.115f * k, -0.62f, 0.225f + 0.115f * k, -0.40f, 0.052f, knuckles);
        Part(-0.11f, -0.62f, 0.11f, 0f, 0.11f, skin);
    }

    private static byte[] Encode(string text)
    {
        // The extra byte stays zero and ends the string for Raylib's native text calls.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>
    /// Takes six or eight hex digits, with or without "#": "#4A90E2" gives 74, 144, 226 and full
    /// opacity, and a fourth pair sets alpha. Fewer than six digits throw.
    /// </summary>
    private static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte At(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new Color(At(0), At(2), At(4), h.Length >= 8 ? At(6) : (byte)255);
    }

    private static Color Shade(Color c, float f) => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
    /// <summary>
    /// Moves each channel the share t towards white, keeping alpha: 40 with t 0.12 becomes 65.
    /// There is no clamping, so t must lie within 0 to 1.
    /// </summary>
    private static Color Lighten(Color c, float t) => new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback) =>
        e.TryGetProperty(name, out var v) ? Vec(v, fallback) : fallback;

    /// <summary>
    /// The type of the fallback selects this overload or the two-part one below. A value that is
    /// not an array gives the fallback, but an array with too few elements throws.
    /// </summary>
    private static Vector3 Vec(JsonElement v, Vector3 fallback) =>
        v.ValueKind == JsonValueKind.Array ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()) : fallback;

    private static Vector2 Vec(JsonElement v, Vector2 fallback) =>
        v.ValueKind == JsonValueKind.Array ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : fallback;
}
