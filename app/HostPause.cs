namespace Quillon.Desktop;

/// <summary>
/// The one place that decides whether the application is paused: while its window has lost the focus,
/// is minimised, or a script has said <c>pause</c>. A paused game is not ticked (game time stands still
/// and it takes no input); the components hear of each change once, through <paramref name="apply"/>.
/// The game starts running: losing a focus it never had (a display without a window manager) is no pause.
/// </summary>
public sealed class HostPause(Action<bool> apply)
{
    private bool hadFocus, window, script;

    public bool Paused { get; private set; }

    public void SetWindow(bool focused, bool minimised)
    {
        hadFocus |= focused;
        window = minimised || (hadFocus && !focused);
        Apply();
    }

    public void SetScriptPaused(bool paused)
    {
        script = paused;
        Apply();
    }

    private void Apply()
    {
        bool paused = window || script;
        if (paused == Paused) return;
        Paused = paused;
        apply(paused);
    }
}
