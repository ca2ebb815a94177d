using Engine;

namespace Quillon;

/// <summary>
/// The level's keys for its buttons: U presses UNDO, H HINT, R RETRY, and Enter or Space NEXT. A key
/// presses its button only where a click at the button's middle would reach it: the button is shown,
/// can be pressed, and nothing (a dialog, a panel still coming in) lies over it.
/// </summary>
public sealed class LevelKeys : Component
{
    public Button? undo;
    public Button? hint;
    public Button? retry;

    /// <summary>The level's NEXT; when not set, the one of the level's single interaction.</summary>
    public Button? next;

    protected override void Start()
    {
        if (next is null && World.FindComponents<Interaction>() is [var only]) next = only.next;
    }

    protected override void Update()
    {
        if (Keyboard.WentDown(Key.U)) Press(undo);
        if (Keyboard.WentDown(Key.H)) Press(hint);
        if (Keyboard.WentDown(Key.R)) Press(retry);
        if (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.Space)) Press(next);
    }

    /// <summary>Clicks the button as a press and release at its middle would; false when such a press would not reach it.</summary>
    public static bool Press(Button? button)
    {
        if (!Live.Is(button) || !button.IsActiveAndEnabled || !button.interactable) return false;
        var runtime = Runtime.Current;
        var middle = UILayout.RectOf(button.GameObject, runtime.ScreenWidth, runtime.ScreenHeight).Center;
        if (!UILayout.PressTarget(runtime, middle, out var widget) || !ReferenceEquals(widget, button)) return false;
        button.Click();
        return true;
    }
}
