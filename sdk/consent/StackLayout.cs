using System.Numerics;
using Engine;

namespace MarrowSDK;

/// <summary>
/// Lays out the active children of its object from the top down, one under the other, each at its
/// own height and centred across (the link list of the consent dialog, the rows of the A/B panel).
/// With <see cref="fitHeight"/> its own height becomes that of the stack (a scroll view's content).
/// </summary>
public sealed class StackLayout : Component
{
    public float spacing = 12;
    public float padding;
    public bool fitHeight;

    protected override void Update() => Arrange();

    public void Arrange()
    {
        float y = padding;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            float height = rt.size.Y;
            rt.anchor = new Vector2(0.5f, 0);
            rt.position = new Vector2(0, y + height / 2);
            y += height + spacing;
        }
        if (!fitHeight) return;
        var own = GetComponent<RectTransform>();
        if (own is not null) own.SetHeight(MathF.Max(y > padding ? y - spacing : y, 0) + padding);
    }
}
