using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EImage = Engine.Image;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Draws the user-interface canvases over the world, each scaled uniformly from its reference
/// resolution and centred (letterboxed), through the same walk that finds what a press lands on
/// (<see cref="CanvasWalk"/>): the same rectangles, groups and clips.
/// A button's images and texts take its look: lighter under the pointer, sunk while pressed,
/// faded when it cannot be pressed.
/// </summary>
internal sealed class CanvasRenderer : ICanvasVisitor
{
    private readonly Fonts fonts;
    private readonly ConditionalWeakTable<Text, TextBlock> blocks = [];
    private readonly FillMotion fills = new();
    private readonly List<Canvas> sorted = [];
    // The look each object on the current path passes down to its images and texts (a button's, to its label).
    private readonly List<(GameObject Object, Look Look)> path = [];
    private PointerInput pointer = null!;
    private double now;
    private ScreenArea area;
    private ScreenRect scissor = CanvasWalk.Unclipped;
    private float fade = 1f;
    private BoardMotion? motion;
    private WinMoment? win;

    public CanvasRenderer(Fonts fonts) => this.fonts = fonts;

    private enum Look { Normal, Hover, Pressed, Disabled }

    /// <param name="area">The screen in the window: its size, and where a scroll view clips.</param>
    /// <param name="motion">The board's refusals this frame: a refusing column's pill flashes.</param>
    /// <param name="win">The win seen: the reached pills pulse.</param>
    /// <param name="minSortOrder">Only the canvases from this sort order up to <paramref name="maxSortOrder"/>.</param>
    public void Draw(Runtime runtime, ScreenArea area, BoardMotion? motion = null, WinMoment? win = null,
        int minSortOrder = int.MinValue, int maxSortOrder = int.MaxValue)
    {
        this.area = area;
        int width = area.Width, height = area.Height;
        this.motion = motion;
        this.win = win;
        pointer = runtime.Pointer;
        now = runtime.Clocks.GameTime;
        path.Clear();
        CanvasWalk.Run(runtime, width, height, sorted, this, minSortOrder, maxSortOrder);
        Clip(CanvasWalk.Unclipped);
    }

    public bool Enter(in CanvasNode node)
    {
        var obj = node.Object;
        while (path.Count > 0 && !ReferenceEquals(path[^1].Object, obj.Parent)) path.RemoveAt(path.Count - 1);
        var look = path.Count > 0 ? path[^1].Look : Look.Normal;
        fade = node.Alpha;
        if (fade <= 0f) return false;
        var rect = node.Rect;
        float scale = node.Scale;
        var comps = obj.Components;
        bool ownButton = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.Enabled && Live.Is(b))
            {
                look = LookOf(b);
                ownButton = true;
            }
        }
        path.Add((obj, look));
        Clip(node.Clip);
        float pulse = win?.PillPulse(obj) ?? 0f;
        if (pulse != 0f) rect = UILayout.Scaled(rect, 1f + 0.08f * pulse);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !Live.Is(c)) continue;
            if (c is EImage image) DrawImage(image, rect, scale, look, ownButton, motion?.PillFlash(obj) ?? 0f);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || !Live.Is(c)) continue;
            if (c is Toggle toggle && !HasImageBelow(obj)) DrawToggle(toggle, rect, scale);
            else if (c is Text text) DrawText(text, rect, scale, look, node.Grow);
        }
        return true;
    }

    /// <summary>Cuts the drawing to what the walk says can be seen; the scissor changes only where the clip does.</summary>
    private void Clip(ScreenRect clip)
    {
        if (clip == scissor) return;
        if (scissor != CanvasWalk.Unclipped) area.EndClip();
        scissor = clip;
        if (clip == CanvasWalk.Unclipped) return;
        area.Clip(clip.X, clip.Y, clip.Width, clip.Height);
    }

    private Look LookOf(Button b)
    {
        if (!b.interactable) return Look.Disabled;
        var state = pointer.StateOf(b);
        // A click quicker than a frame (a script's tap, a touchpad tap) still shows the press for a moment.
        if (state == PressState.Pressed || now - b.LastClickTime < 0.12) return Look.Pressed;
        return state == PressState.Hover ? Look.Hover : Look.Normal;
    }

    private static Vector2 PressOffset(Look look, float scale) => look == Look.Pressed ? new Vector2(0, 6 * scale) : Vector2.Zero;

    private RColor Faded(RColor c) => fade >= 1f ? c : c with { A = (byte)(c.A * fade) };

    private static RColor Tint(RColor c, Look look) => look switch
    {
        // Lighter and more opaque: a translucent white face (RETRY) cannot get lighter, only stronger.
        Look.Hover => Paint.Lighten(c, 0.12f) with { A = (byte)(c.A + (255 - c.A) * 0.3f) },
        Look.Pressed => Paint.Shade(c, 0.88f),
        Look.Disabled => Paint.Alpha(c, 0.45f),
        _ => c,
    };

    private void DrawImage(EImage image, ScreenRect r, float scale, Look look, bool isButtonFace, float flash)
    {
        var own = Paint.Rl(image.color);
        // A refusing column's pill flashes red.
        if (flash > 0f) own = Paint.Mix(own, new RColor(239, 71, 111, 255), flash);
        var colour = Faded(Tint(own, look));
        if (colour.A == 0) return;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        float radius = image.shape == ImageShape.Rounded ? image.cornerRadius * scale : 0;
        if (isButtonFace && image.shape is ImageShape.Rectangle or ImageShape.Rounded)
        {
            // A raised face on a darker base: pressing sinks the face onto it.
            float depth = 10 * scale;
            Paint.RoundedRect(x, y + depth, w, h, radius, Paint.Shade(own, 0.62f) with { A = colour.A });
        }
        y += PressOffset(look, scale).Y;
        float fill = image.fillMethod == FillMethod.None ? 1f : fills.Shown(image, Math.Clamp(image.fillAmount, 0, 1), now);
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal: w *= fill; break;
            case FillMethod.Vertical: y += h * (1 - fill); h *= fill; break;
        }
        if (w <= 0 || h <= 0) return;
        switch (image.shape)
        {
            case ImageShape.Rectangle: Paint.Rect(x, y, w, h, colour); break;
            case ImageShape.Rounded: Paint.RoundedRect(x, y, w, h, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2), colour); break;
            case ImageShape.Circle: Paint.Circle(new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h) / 2, colour); break;
            case ImageShape.Tick: Paint.Tick(x, y, w, h, colour); break;
            case ImageShape.Cross: Paint.Cross(x, y, w, h, colour); break;
            case ImageShape.Star: Paint.Star(x, y, w, h, colour); break;
            case ImageShape.CircularArrow: Icons.CircularArrow(x, y, w, h, colour); break;
            case ImageShape.BackArrow: Icons.BackArrow(x, y, w, h, colour); break;
            case ImageShape.Bulb: Icons.Bulb(x, y, w, h, colour); break;
            case ImageShape.Speaker: Icons.Speaker(x, y, w, h, colour, waves: true); break;
            case ImageShape.SpeakerOff: Icons.Speaker(x, y, w, h, colour, waves: false); break;
        }
    }

    /// <summary>Whether a child object (or one further down) carries an image: a toggle's own look, a check box, say.</summary>
    private static bool HasImageBelow(GameObject obj)
    {
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<EImage>() is not null || HasImageBelow(kids[i])) return true;
        return false;
    }

    /// <summary>A toggle without a look of its own is a switch at the right end of its rectangle: a pill track with a knob.</summary>
    private static void DrawToggle(Toggle toggle, ScreenRect r, float scale)
    {
        float th = MathF.Min(r.Height * 0.62f, 72 * scale);
        float tw = th * 1.75f;
        float tx = r.X + r.Width - tw - 12 * scale, ty = r.Y + (r.Height - th) / 2;
        var on = new RColor(76, 196, 120, 255);
        var off = new RColor(150, 156, 172, 255);
        var track = toggle.isOn ? on : off;
        if (!toggle.interactable) track = Paint.Alpha(track, 0.45f);
        Paint.RoundedRect(tx, ty, tw, th, th / 2, track);
        float knob = th * 0.42f;
        float kx = toggle.isOn ? tx + tw - th / 2 : tx + th / 2;
        Paint.Circle(new Vector2(kx, ty + th / 2 + 2 * scale), knob, new RColor(0, 0, 0, 50));
        Paint.Circle(new Vector2(kx, ty + th / 2), knob, RColor.White);
    }

    /// <param name="grow">A group's passing scale (a panel coming in): the text is laid out once at its own size and its picture scaled, not laid out anew each frame.</param>
    private void DrawText(Text text, ScreenRect r, float scale, Look look, float grow)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        if (!blocks.TryGetValue(text, out var block))
        {
            block = new TextBlock();
            blocks.Add(text, block);
        }
        float own = grow > 0 ? scale / grow : scale;
        var box = grow is > 0 and not 1f ? new ScreenRect(0, 0, r.Width / grow, r.Height / grow) : r;
        float px = MathF.Max(1, MathF.Round(text.fontSize * own));
        block.Update(fonts.Pick(px, text.bold), text.text, px, box.Width);
        var colour = Faded(Paint.Rl(text.color));
        if (look == Look.Disabled) colour = Paint.Alpha(colour, 0.5f);
        if (box == r)
        {
            block.Draw(r.X, r.Y, r.Width, r.Height, text.alignment, colour, PressOffset(look, scale));
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.X, r.Y, 0);
        Rlgl.Scalef(grow, grow, 1);
        block.Draw(0, 0, box.Width, box.Height, text.alignment, colour, PressOffset(look, own));
        Rlgl.PopMatrix();
    }
}
