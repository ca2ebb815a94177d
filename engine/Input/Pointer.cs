using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the host feeds it (screen pixels, origin at the top left, y down). The host hands
/// over every press and release in the order they happened, so that a press and its release within
/// one frame (a quick touchpad tap) are both seen. Each frame the runtime takes a snapshot:
/// <list type="bullet">
/// <item>a press over the world is seen by the world for that frame (<see cref="WentDown"/>);</item>
/// <item>a press over an interactive UI widget goes to that widget, never to the world: the widget is
/// held down, and clicks when the release comes over it again; a release anywhere else cancels;</item>
/// <item>a press off the screen (the bars around a letterboxed screen) reaches nothing.</item>
/// </list>
/// </summary>
public sealed class PointerInput
{
    // More than this many presses and releases in one frame are not a person's: the rest are dropped.
    private const int MaxEvents = 16;

    private readonly Vector2[] eventAt = new Vector2[MaxEvents];
    private readonly bool[] eventDown = new bool[MaxEvents];
    private int eventCount;
    private Vector2 pendingPosition;
    private float pendingWheel;

    /// <summary>The primary button went down this frame, over the world (not over a UI widget, not off the screen).</summary>
    public bool WentDown { get; private set; }

    /// <summary>The button is down (since a press that the host has not yet seen released).</summary>
    public bool IsHeld { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>How far the wheel turned this frame, in notches; positive is away from the user (scroll up).</summary>
    public float Wheel { get; private set; }

    /// <summary>The interactive widget (button or toggle) under the pointer at this frame's snapshot, or none.</summary>
    public Component? Over { get; private set; }

    /// <summary>The widget that took the press now held down, or none: it clicks if the release comes over it.</summary>
    public Component? Captured { get; private set; }

    /// <summary>How a widget stands with the pointer: pressed while its press is held with the pointer over it, hovered while the pointer is over it and the button is up.</summary>
    public PressState StateOf(Component widget)
    {
        bool over = ReferenceEquals(Over, widget);
        if (Captured is not null) return ReferenceEquals(Captured, widget) && over ? PressState.Pressed : PressState.Normal;
        return over && !IsHeld ? PressState.Hover : PressState.Normal;
    }

    /// <summary>Host side: the pointer moved.</summary>
    public void Move(Vector2 position) => pendingPosition = position;

    /// <summary>Host side: the primary button went down at a point.</summary>
    public void Press(Vector2 position) => Add(position, down: true);

    /// <summary>Host side: the primary button came up at a point.</summary>
    public void Release(Vector2 position) => Add(position, down: false);

    /// <summary>Host side: a press and its release at one point, within one frame (a script's tap).</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Host side: the wheel turned by <paramref name="notches"/> since the last frame.</summary>
    public void Scroll(float notches) => pendingWheel += notches;

    /// <summary>
    /// Host side: the pointer is no longer the game's (the window lost the focus): presses and releases
    /// not yet seen are dropped and a held widget lets go without a click.
    /// </summary>
    public void Cancel()
    {
        eventCount = 0;
        pendingWheel = 0;
        Captured = null;
        IsHeld = false;
    }

    private void Add(Vector2 position, bool down)
    {
        pendingPosition = position;
        if (eventCount == MaxEvents) return;
        eventAt[eventCount] = position;
        eventDown[eventCount] = down;
        eventCount++;
    }

    internal void BeginFrame(Runtime runtime)
    {
        Position = pendingPosition;
        Wheel = pendingWheel;
        pendingWheel = 0;
        WentDown = false;
        int n = eventCount;
        eventCount = 0;
        for (int i = 0; i < n; i++)
        {
            var at = eventAt[i];
            if (eventDown[i]) PressAt(runtime, at);
            else ReleaseAt(runtime, at);
        }
        Over = OnScreen(runtime, Position) && UIRaycaster.Hit(runtime, Position, out var widget) ? widget : null;
    }

    private void PressAt(Runtime runtime, Vector2 at)
    {
        IsHeld = true;
        Captured = null;
        if (!OnScreen(runtime, at)) return;
        if (!UIRaycaster.Hit(runtime, at, out var widget)) WentDown = true;
        else Captured = widget;
    }

    private void ReleaseAt(Runtime runtime, Vector2 at)
    {
        IsHeld = false;
        var captured = Captured;
        Captured = null;
        if (captured is null || !OnScreen(runtime, at)) return;
        if (!UIRaycaster.Hit(runtime, at, out var widget) || !ReferenceEquals(widget, captured)) return;
        if (widget is Button button) button.Click();
        else if (widget is Toggle toggle) toggle.Click();
    }

    private static bool OnScreen(Runtime runtime, Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= runtime.ScreenWidth && p.Y <= runtime.ScreenHeight;
}

/// <summary>How a pressable widget stands with the pointer, for its look.</summary>
public enum PressState { Normal, Hover, Pressed }

/// <summary>Static view of the current runtime's pointer.</summary>
public static class Pointer
{
    public static bool WentDown => Runtime.Current.Pointer.WentDown;
    public static Vector2 Position => Runtime.Current.Pointer.Position;
    public static float Wheel => Runtime.Current.Pointer.Wheel;
}
