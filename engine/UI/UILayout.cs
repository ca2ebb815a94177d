using System.Numerics;

namespace Engine;

/// <summary>Places widgets on the screen and finds the widget under a press.</summary>
public static class UILayout
{
    /// <summary>The canvas an object belongs to (its nearest ancestor, or itself, with a canvas), or none.</summary>
    public static Canvas? CanvasOf(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The active top-level canvases (no ancestor carries a canvas) in drawing order: by sort order, then
    /// creation order; later is on top. The renderer draws and presses are found in this one order.
    /// </summary>
    public static void TopCanvasesInDrawOrder(Runtime runtime, List<Canvas> into)
    {
        into.Clear();
        // The runtime keeps canvases in creation order, so inserting after equal sort orders keeps it.
        var canvases = runtime.canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.Parent is not null && CanvasOf(c.GameObject.Parent) is not null) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortOrder > c.sortOrder) at--;
            into.Insert(at, c);
        }
    }

    public static ScreenRect CanvasRect(Canvas canvas, int screenWidth, int screenHeight)
    {
        float s = canvas.ScaleFor(screenWidth, screenHeight);
        float w = canvas.referenceResolution.X * s, h = canvas.referenceResolution.Y * s;
        return new ScreenRect((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }

    /// <summary>The screen rectangle of an object under a canvas; objects without a rect transform take their parent's.</summary>
    public static ScreenRect RectOf(GameObject obj, int screenWidth, int screenHeight)
    {
        var canvas = CanvasOf(obj);
        if (canvas is null) return new ScreenRect(0, 0, 0, 0);
        float scale = canvas.ScaleFor(screenWidth, screenHeight);
        return RectOf(obj, canvas, CanvasRect(canvas, screenWidth, screenHeight), scale);
    }

    private static ScreenRect RectOf(GameObject obj, Canvas canvas, ScreenRect canvasRect, float scale)
    {
        if (ReferenceEquals(obj, canvas.GameObject)) return canvasRect;
        var parentRect = obj.Parent is null ? canvasRect : RectOf(obj.Parent, canvas, canvasRect, scale);
        var rt = obj.GetComponent<RectTransform>();
        return rt is null ? parentRect : ChildRect(parentRect, rt, scale);
    }

    /// <summary>
    /// What a press at <paramref name="point"/> would land on: true when a widget or a blocking image is
    /// there (the world does not see the press), with the interactive widget it would go to, if any.
    /// </summary>
    public static bool PressTarget(Runtime runtime, Vector2 point, out Component? widget) => UIRaycaster.Hit(runtime, point, out widget);

    /// <summary>The rectangle of a rect transform inside its parent's screen rectangle.</summary>
    public static ScreenRect ChildRect(ScreenRect parentRect, RectTransform rt, float scale)
    {
        float w = rt.size.X > 0 ? rt.size.X * scale : parentRect.Width + rt.size.X * scale;
        float h = rt.size.Y > 0 ? rt.size.Y * scale : parentRect.Height + rt.size.Y * scale;
        float cx = parentRect.X + rt.anchor.X * parentRect.Width + rt.position.X * scale;
        float cy = parentRect.Y + rt.anchor.Y * parentRect.Height + rt.position.Y * scale;
        return new ScreenRect(cx - w / 2, cy - h / 2, MathF.Max(0, w), MathF.Max(0, h));
    }
}

/// <summary>
/// Finds what a press lands on: the topmost interactive widget (button or toggle) or blocking image
/// under the point, in drawing order (canvases by sort order, then hierarchy order; later is on top).
/// </summary>
internal static class UIRaycaster
{
    private static readonly ScreenRect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    public static bool Hit(Runtime runtime, Vector2 point, out Component? widget)
    {
        widget = null;
        bool blocked = false;
        var sorted = runtime.hitOrder;
        UILayout.TopCanvasesInDrawOrder(runtime, sorted);
        foreach (var canvas in sorted)
        {
            float scale = canvas.ScaleFor(runtime.ScreenWidth, runtime.ScreenHeight);
            var rect = UILayout.CanvasRect(canvas, runtime.ScreenWidth, runtime.ScreenHeight);
            Walk(canvas.GameObject, rect, Unclipped, scale, point, ref widget, ref blocked, isCanvasRoot: true, enclosing: null);
        }
        return blocked || widget is not null;
    }

    // clip: what is visible of the parent; a scroll view hides, and so keeps from presses, all of its content outside itself.
    private static void Walk(GameObject obj, ScreenRect parentRect, ScreenRect clip, float scale, Vector2 point, ref Component? widget, ref bool blocked, bool isCanvasRoot, Component? enclosing)
    {
        if (!obj.ActiveSelf) return;
        var rect = parentRect;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null && !isCanvasRoot) rect = UILayout.ChildRect(parentRect, rt, scale);
        Component? own = null;
        bool image = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Live.Is(c) || !c.Enabled) continue;
            if (c is Button { interactable: true } or Toggle { interactable: true }) own = c;
            else if (c is Image { raycastTarget: true }) image = true;
            else if (c is ScrollRect) clip = clip.Intersect(rect);
        }
        if (own is not null) enclosing = own;
        if (!isCanvasRoot && (own is not null || image) && rect.Contains(point) && clip.Contains(point))
        {
            // An image inside a button is part of that button.
            widget = own ?? enclosing;
            blocked = true;
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], rect, clip, scale, point, ref widget, ref blocked, isCanvasRoot: false, enclosing);
    }
}
