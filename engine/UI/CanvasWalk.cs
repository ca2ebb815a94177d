namespace Engine;

/// <summary>
/// Shows a part of a canvas as one: its whole subtree drawn at <see cref="alpha"/> and at
/// <see cref="scale"/> about the part's own centre, and pressable only while <see cref="interactable"/>.
/// A part that is not interactable still stands in the way: a press on it is dropped, neither reaching
/// a widget of it nor the world behind it.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public float scale = 1f;
    public bool interactable = true;
}

/// <summary>One object of a canvas as the walk reaches it.</summary>
/// <param name="Rect">Its screen rectangle (its parent's when it has no rect transform).</param>
/// <param name="Clip">What of it can be seen: the screen, cut down by every scroll view above it.</param>
/// <param name="Scale">Screen pixels per reference pixel here (a group's scale included).</param>
/// <param name="Alpha">The product of the groups' alphas above it and on it.</param>
/// <param name="Pressable">Presses on it reach widgets: no group above it or on it says otherwise.</param>
/// <param name="Root">The canvas object itself.</param>
/// <param name="Grow">The product of the groups' scales above it and on it (1 where none scales): a drawing can lay out at the unscaled size and scale the picture.</param>
public readonly record struct CanvasNode(GameObject Object, ScreenRect Rect, ScreenRect Clip, float Scale, float Alpha, bool Pressable, bool Root, float Grow = 1f);

/// <summary>What the walk hands each object to; false keeps the walk out of the object's children.</summary>
public interface ICanvasVisitor
{
    bool Enter(in CanvasNode node);
}

/// <summary>
/// The one walk over the canvases: top-level canvases in drawing order (<see cref="UILayout.TopCanvasesInDrawOrder"/>),
/// each depth first in hierarchy order, active objects only; later is on top. The drawing and the
/// search for what a press lands on both go through it, so they agree on every rectangle and every clip.
/// </summary>
public static class CanvasWalk
{
    /// <summary>A clip that cuts nothing.</summary>
    public static readonly ScreenRect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <param name="sorted">A list the walk may fill (the caller keeps it, so a walk allocates nothing).</param>
    /// <param name="maxSortOrder">Only canvases up to this sort order; <paramref name="minSortOrder"/> the other bound.</param>
    public static void Run<T>(Runtime runtime, int screenWidth, int screenHeight, List<Canvas> sorted, T visitor,
        int minSortOrder = int.MinValue, int maxSortOrder = int.MaxValue) where T : ICanvasVisitor
    {
        UILayout.TopCanvasesInDrawOrder(runtime, sorted);
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            if (canvas.sortOrder < minSortOrder || canvas.sortOrder > maxSortOrder) continue;
            float scale = canvas.ScaleFor(screenWidth, screenHeight);
            var rect = UILayout.CanvasRect(canvas, screenWidth, screenHeight);
            Visit(canvas.GameObject, new CanvasNode(canvas.GameObject, rect, Unclipped, scale, 1f, true, Root: true), visitor);
        }
    }

    private static void Visit<T>(GameObject obj, CanvasNode parent, T visitor) where T : ICanvasVisitor
    {
        if (!obj.ActiveSelf || !Live.Is(obj)) return;
        var node = parent.Root && ReferenceEquals(parent.Object, obj) ? parent : Child(obj, parent);
        if (!visitor.Enter(node)) return;
        var kids = obj.Children;
        // What a scroll view holds is seen, and pressed, only inside it.
        var clip = obj.GetComponent<ScrollRect>() is { Enabled: true } ? node.Clip.Intersect(node.Rect) : node.Clip;
        var inner = node with { Clip = clip, Root = false };
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], inner, visitor);
    }

    private static CanvasNode Child(GameObject obj, in CanvasNode parent)
    {
        var rect = parent.Rect;
        float scale = parent.Scale, alpha = parent.Alpha, grow = parent.Grow;
        bool pressable = parent.Pressable;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null) rect = UILayout.ChildRect(parent.Rect, rt, parent.Scale);
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled && Live.Is(group))
        {
            rect = UILayout.Scaled(rect, group.scale);
            scale *= group.scale;
            grow *= group.scale;
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            pressable &= group.interactable;
        }
        return new CanvasNode(obj, rect, parent.Clip, scale, alpha, pressable, Root: false, grow);
    }
}
