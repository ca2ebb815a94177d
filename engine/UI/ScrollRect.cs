using System.Numerics;

namespace Engine;

/// <summary>
/// A viewport onto a taller <see cref="content"/> object. The content's top starts at the viewport's top
/// and moves up as it scrolls: by the wheel while the pointer is over the viewport, or by a drag that
/// begins on it. Whatever of the content lies outside the viewport is neither drawn nor pressed. The
/// content's height is its rect transform's height (a height of 0 or less is the viewport's, so nothing
/// scrolls); the scroll view sets the content's anchor and position.
/// </summary>
public sealed class ScrollRect : Component
{
    public GameObject? content;

    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float wheelStep = 120;

    private bool dragging, wasHeld;
    private float lastY;

    /// <summary>How far the content is scrolled up, in reference pixels, from 0 to <see cref="MaxScroll"/>.</summary>
    public float Scroll { get; private set; }

    /// <summary>How far the content can scroll: the part of its height that does not fit (0 when it all fits).</summary>
    public float MaxScroll { get; private set; }

    protected internal override void Update()
    {
        if (!Live.Is(content)) return;
        var contentRect = content.GetComponent<RectTransform>();
        var canvas = UILayout.CanvasOf(GameObject);
        if (contentRect is null || canvas is null) return;
        var runtime = GameObject.runtime;
        float scale = canvas.ScaleFor(runtime.ScreenWidth, runtime.ScreenHeight);
        if (scale <= 0) return;
        var view = UILayout.RectOf(GameObject, runtime.ScreenWidth, runtime.ScreenHeight);
        var pointer = runtime.Pointer;
        bool over = view.Contains(pointer.Position);

        float scroll = Scroll;
        if (over) scroll -= pointer.Wheel * wheelStep;
        if (pointer.IsHeld)
        {
            if (!wasHeld) dragging = over;
            else if (dragging) scroll -= (pointer.Position.Y - lastY) / scale;
            lastY = pointer.Position.Y;
        }
        else dragging = false;
        wasHeld = pointer.IsHeld;

        float viewHeight = view.Height / scale;
        float height = contentRect.size.Y > 0 ? contentRect.size.Y : viewHeight;
        MaxScroll = MathF.Max(0, height - viewHeight);
        Scroll = Math.Clamp(scroll, 0, MaxScroll);
        contentRect.anchor = new Vector2(0.5f, 0);
        contentRect.position = new Vector2(contentRect.position.X, height / 2 - Scroll);
    }
}
