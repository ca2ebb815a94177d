using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the host feeds it (screen pixels, origin at the top left, y down). Each frame the
/// runtime takes a snapshot: a press that lands on an interactive UI widget goes to that widget and
/// is not seen as a press by the world.
/// </summary>
public sealed class PointerInput
{
    private bool pendingDown;
    private Vector2 pendingPosition;
    private float pendingWheel;

    /// <summary>The primary button went down this frame, over the world (not over a UI widget).</summary>
    public bool WentDown { get; private set; }

    public bool IsHeld { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>How far the wheel turned this frame, in notches; positive is away from the user (scroll up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Host side: the pointer moved.</summary>
    public void Move(Vector2 position) => pendingPosition = position;

    /// <summary>Host side: the primary button went down at a point.</summary>
    public void Press(Vector2 position)
    {
        pendingPosition = position;
        pendingDown = true;
    }

    /// <summary>Host side: the wheel turned by <paramref name="notches"/> since the last frame.</summary>
    public void Scroll(float notches) => pendingWheel += notches;

    /// <summary>Host side: whether the button is held (for pressed looks and drags).</summary>
    public void SetHeld(bool held) => IsHeld = held;

    internal void BeginFrame(Runtime runtime)
    {
        Position = pendingPosition;
        Wheel = pendingWheel;
        pendingWheel = 0;
        bool down = pendingDown;
        pendingDown = false;
        WentDown = false;
        if (!down) return;
        var hit = UIRaycaster.Hit(runtime, Position, out var widget);
        if (!hit) { WentDown = true; return; }
        if (widget is Button button) button.Click();
        else if (widget is Toggle toggle) toggle.Click();
    }
}

/// <summary>Static view of the current runtime's pointer.</summary>
public static class Pointer
{
    public static bool WentDown => Runtime.Current.Pointer.WentDown;
    public static Vector2 Position => Runtime.Current.Pointer.Position;
    public static float Wheel => Runtime.Current.Pointer.Wheel;
}
