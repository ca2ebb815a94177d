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
        var rect = rt is null ? parentRect : ChildRect(parentRect, rt, scale);
        return GroupScale(obj) is float s ? Scaled(rect, s) : rect;
    }

    private static float? GroupScale(GameObject obj) =>
        obj.GetComponent<CanvasGroup>() is { Enabled: true } g && Live.Is(g) && g.scale != 1f ? g.scale : null;

    /// <summary>The rectangle grown or shrunk by <paramref name="factor"/> about its centre.</summary>
    public static ScreenRect Scaled(ScreenRect r, float factor)
    {
        if (factor == 1f) return r;
        float w = r.Width * factor, h = r.Height * factor;
        return new ScreenRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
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
/// under the point, in drawing order (<see cref="CanvasWalk"/>; later is on top). A press on a part that
/// a group keeps from presses is blocked and reaches no widget.
/// </summary>
internal static class UIRaycaster
{
    public static bool Hit(Runtime runtime, Vector2 point, out Component? widget)
    {
        // One search per runtime, kept between presses: no allocation per press, and no sharing between runtimes.
        var search = runtime.Get<Search>();
        search.Reset(point);
        CanvasWalk.Run(runtime, runtime.ScreenWidth, runtime.ScreenHeight, search.Sorted, search);
        widget = search.Widget;
        return search.Blocked || widget is not null;
    }

    private sealed class Search : ICanvasVisitor
    {
        public readonly List<Canvas> Sorted = [];
        // The pressable widget each object on the current path lies in, so that an image inside a button is part of that button.
        private readonly List<(GameObject Object, Component? Widget)> path = [];
        private Vector2 point;

        public Component? Widget { get; private set; }
        public bool Blocked { get; private set; }

        public void Reset(Vector2 at)
        {
            point = at;
            Widget = null;
            Blocked = false;
            path.Clear();
        }

        public bool Enter(in CanvasNode node)
        {
            var obj = node.Object;
            while (path.Count > 0 && !ReferenceEquals(path[^1].Object, obj.Parent)) path.RemoveAt(path.Count - 1);
            Component? enclosing = path.Count > 0 ? path[^1].Widget : null;
            Component? own = null;
            bool image = false;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!Live.Is(c) || !c.Enabled) continue;
                if (c is Button { interactable: true } or Toggle { interactable: true }) own = c;
                else if (c is Image { raycastTarget: true }) image = true;
            }
            if (!node.Pressable) own = enclosing = null;
            if (own is not null) enclosing = own;
            path.Add((obj, enclosing));
            if (!node.Root && (own is not null || image) && node.Rect.Contains(point) && node.Clip.Contains(point))
            {
                Widget = enclosing;
                Blocked = true;
            }
            return true;
        }
    }
}
