using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>
/// The digit keys 1 to 9 name the level's columns from the left, as the camera shows them. A key
/// stands for a tap at the middle of the named column's collider, so it goes through the same ray and
/// the same colliders as a tap: a column the tutorial has switched off refuses the key as it refuses
/// the tap, and a key whose point lies under a dialog or a panel is taken by it, as the tap would be.
/// </summary>
internal static class ColumnKeys
{
    public const int Count = 9;

    /// <summary>The screen point of the column whose digit went down this frame; false when none did, the level has no such column, or the interface covers the point.</summary>
    public static bool TryTapPoint(Camera camera, out Vector2 point)
    {
        point = default;
        int digit = -1;
        for (int i = 0; i < Count && digit < 0; i++)
            if (Keyboard.WentDown(Key.Digit1 + i)) digit = i;
        if (digit < 0) return false;
        // Only on a key press, so the per-frame step stays free of allocation.
        var columns = World.FindComponents<Columnbehavior>();
        if (digit >= columns.Count) return false;
        int width = Screen.Width, height = Screen.Height;
        var points = new (float X, Vector2 Point)[columns.Count];
        for (int i = 0; i < columns.Count; i++)
        {
            var p = camera.WorldToScreenPoint(Middle(columns[i]), width, height, out _);
            points[i] = (p.X, p);
        }
        Array.Sort(points, static (a, b) => a.X.CompareTo(b.X));
        point = points[digit].Point;
        return !UILayout.PressTarget(Runtime.Current, point, out _);
    }

    /// <summary>The middle of the column's collider, switched on or off, in the world; its position when it has none.</summary>
    private static Vector3 Middle(Columnbehavior column)
    {
        var obj = column.GameObject;
        var box = obj.GetComponent<BoxCollider>();
        return box is null ? obj.Position : obj.Position + box.center * obj.LossyScale;
    }
}
