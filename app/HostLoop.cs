using Engine;

namespace Quillon.Desktop;

/// <summary>What the host's window (or the headless stand-in for one) says at the start of a frame.</summary>
/// <param name="Width">Drawing surface in render pixels, the engine's screen pixels.</param>
/// <param name="CloseRequested">The person closed the window: the run ends normally before this frame.</param>
public readonly record struct HostWindow(int Width, int Height, bool Focused = true, bool Minimised = false, bool CloseRequested = false);

/// <summary>What the loop tells the input and the drawing about the frame they take part in.</summary>
/// <param name="Number">Frames run before this one (minimised waits not counted).</param>
/// <param name="ScriptDrives">A script is running: the device's pointer is not fed, so that it cannot move the script's taps.</param>
/// <param name="Last">The run ends after this frame is drawn.</param>
public readonly record struct HostFrame(int Number, bool Paused, bool ConsoleOpen, bool ScriptDrives, bool Last = false);

/// <summary>Where a host's frame time comes from.</summary>
public interface IHostClock
{
    /// <summary>Seconds of the frame about to run.</summary>
    float NextStep();

    /// <summary>Nothing ran for a while (the window was minimised): the next step must not count that time.</summary>
    void Restart();
}

/// <summary>Where a host's window state, pointer and keys come from.</summary>
public interface IHostInput
{
    /// <summary>A player drives the game after a script has ended (the window); without one the run ends with the script.</summary>
    bool HasPlayer { get; }

    /// <summary>Polls the window at the start of a frame.</summary>
    HostWindow Poll();

    /// <summary>Called instead of a frame while the window is minimised; waits a little.</summary>
    void Idle();

    /// <summary>Feeds this frame's keys, and the pointer unless a script drives, into the runtime before its tick.</summary>
    void Feed(Runtime runtime, in HostFrame frame);
}

/// <summary>How a host shows a frame.</summary>
public interface IHostDrawing
{
    /// <summary>Shows the frame. False when its output failed (a screenshot that cannot be saved): the run then exits 1.</summary>
    bool Draw(Runtime runtime, in HostFrame frame);

    /// <summary>The run has ended and the session has quit.</summary>
    void Finish(TextWriter output);
}

/// <summary>
/// The one frame loop of every host. Each frame: the window is polled and the pause decided; the input
/// is fed; the script (if any) runs up to its next frame; the game ticks unless paused; the host keys
/// of this frame's input snapshot act; the frame is drawn. A host differs from another only in its
/// <see cref="IHostClock"/>, <see cref="IHostInput"/> and <see cref="IHostDrawing"/>.
/// The run ends at the frame limit, at the script's end (unless a player takes over) or its
/// <c>quit</c>, at Esc with nothing open, when the window is closed, or at a failure; the session then quits (the
/// preferences are saved) and the exit status is returned: 0 on a normal end, 1 with one line on the
/// error writer otherwise.
/// </summary>
public sealed class HostLoop
{
    private readonly GameSession session;
    private readonly IHostClock clock;
    private readonly IHostInput input;
    private readonly IHostDrawing drawing;
    private readonly ScriptRunner? script;
    private readonly int? frameLimit;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly Action<bool> setScriptPaused;

    public HostLoop(GameSession session, IHostClock clock, IHostInput input, IHostDrawing drawing,
        ScriptRunner? script, int? frameLimit, TextWriter output, TextWriter error)
    {
        this.session = session;
        this.clock = clock;
        this.input = input;
        this.drawing = drawing;
        this.script = script;
        this.frameLimit = frameLimit;
        this.output = output;
        this.error = error;
        Pause = new HostPause(session.Pause);
        OpenTestPanel = session.Keys.OpenTestPanel;
        CloseTestPanel = session.Keys.CloseTestPanel;
        ConsentDialogOpen = session.Keys.ConsentDialogOpen;
        setScriptPaused = Pause.SetScriptPaused;
    }

    /// <summary>Whether the application is paused, and why.</summary>
    public HostPause Pause { get; }

    /// <summary>The debug console is shown (Backquote switches it).</summary>
    public bool ConsoleOpen { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Where the frame's sound cues go; without one they are dropped at the end of each tick.</summary>
    public Audio.AudioOut? Audio { get; init; }

    /// <summary>What F2 does: testers open the A/B test panel (where it is allowed; elsewhere a line says it is off). The session's by default.</summary>
    public Action OpenTestPanel { get; init; }

    /// <summary>Closes the A/B test panel if it is open; true when it was.</summary>
    public Func<bool> CloseTestPanel { get; init; }

    /// <summary>The consent dialog waits for the player's choice: Esc must not step around it.</summary>
    public Func<bool> ConsentDialogOpen { get; init; }

    /// <summary>What F11 does: the window switches full screen; headless there is nothing to switch.</summary>
    public Action? SwitchFullScreen { get; init; }

    /// <summary>A signal that ends the run after the frame it came in (one line on the output says which); none: signals are not heard.</summary>
    public QuitSignals? Signals { get; init; }

    /// <summary>Runs on the main thread as the run ends, before the session quits and saves (the window stores its place).</summary>
    public Action<PrefStore>? BeforeQuit { get; init; }

    public int Run()
    {
        var runtime = session.Runtime;
        int exitCode = 0;
        try
        {
            while (true)
            {
                if (Signals?.Received is { } signal)
                {
                    output.WriteLine($"quillon: quit on {signal}");
                    break;
                }
                var window = input.Poll();
                if (window.CloseRequested) break;
                Pause.SetWindow(window.Focused, window.Minimised);
                if (window.Minimised)
                {
                    // Nothing is drawn or ticked while minimised.
                    input.Idle();
                    clock.Restart();
                    continue;
                }
                runtime.ScreenWidth = window.Width;
                runtime.ScreenHeight = window.Height;
                float step = clock.NextStep();

                bool scriptDrives = script is { Ended: false };
                input.Feed(runtime, new HostFrame(Frames, Pause.Paused, ConsoleOpen, scriptDrives));
                bool tick = true, quit = false;
                if (scriptDrives)
                {
                    tick = script!.Step(runtime, output, setScriptPaused);
                    if (!tick)
                    {
                        quit = script.QuitRequested || !input.HasPlayer;
                        tick = !quit;
                        // The player takes over a running game, not one the script left paused.
                        if (tick) Pause.SetScriptPaused(false);
                    }
                }

                if (tick && !Pause.Paused)
                {
                    if (!session.Tick(step))
                    {
                        error.WriteLine(session.Failure);
                        exitCode = 1;
                        break;
                    }
                    if (Audio is not null) Audio.Drain(runtime.Sound);
                    else runtime.Sound.Clear();
                    quit |= HandleKeys(runtime.Keys);
                }

                Frames++;
                bool last = quit || (frameLimit is int limit && Frames >= limit);
                if (!drawing.Draw(runtime, new HostFrame(Frames - 1, Pause.Paused, ConsoleOpen, scriptDrives, last))) exitCode = 1;
                if (last) break;
            }
        }
        catch (ScriptException e)
        {
            runtime.Log.Error(e.Message);
            error.WriteLine(e.Message);
            exitCode = 1;
        }
        catch (Exception e)
        {
            // A fault of our own: the trace goes to the log, progress is saved, one line is shown.
            runtime.Log.Error(e.Message, e.StackTrace ?? e.ToString());
            error.WriteLine($"stopped by an unexpected {e.GetType().Name}: {GameSession.OneLine(e.Message)} (see player.log)");
            exitCode = 1;
        }
        try
        {
            BeforeQuit?.Invoke(runtime.Prefs);
        }
        catch (Exception e)
        {
            // What the host keeps of itself is not worth the game's progress: the session still saves.
            runtime.Log.Error($"the host could not store its state: {e.GetType().Name}: {GameSession.OneLine(e.Message)}", e.StackTrace);
        }
        session.Quit();
        drawing.Finish(output);
        return exitCode;
    }

    /// <summary>
    /// The keys that the host itself answers, read from this frame's snapshot. True: the run ends.
    /// Esc takes back the topmost thing the host or a tester opened (the console, then the A/B panel)
    /// and quits only when nothing is open; while the consent dialog waits for a choice it does nothing.
    /// </summary>
    private bool HandleKeys(KeyboardInput keys)
    {
        if (keys.WentDown(Key.Backquote)) ConsoleOpen = !ConsoleOpen;
        if (keys.WentDown(Key.F2)) OpenTestPanel();
        if (keys.WentDown(Key.F11)) SwitchFullScreen?.Invoke();
        if (!keys.WentDown(Key.Escape) || ConsentDialogOpen()) return false;
        if (ConsoleOpen)
        {
            ConsoleOpen = false;
            return false;
        }
        return !CloseTestPanel();
    }
}
