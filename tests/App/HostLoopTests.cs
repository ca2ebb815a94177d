/*
 * Drives HostLoop frame by frame without a real window and checks when the game is ticked, paused,
 * sent keys and ended. The constructor starts one headless session whose scene holds a LoopProbe;
 * Run then builds a loop around it from a script, a frame limit or a prepared input, and returns
 * after the loop has ended. The probe's counts are compared with the loop's own, since a frame can
 * run without the game being updated. The callbacks given to the loop write to fields of the test
 * class, and some tests set those fields before the run. HostPauseTests checks the pause rules
 * alone, on plain sequences of steps.
 */
using Engine;
using Kits;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

/// <summary>What the game saw of a run: its frames, its game time, the keys that went down and the pauses.</summary>
public sealed class LoopProbe : Component
{
    /// <summary>
    /// Counts only frames in which the game was ticked; paused ones don't add to it.
    /// </summary>
    public int updates;
    public readonly List<string> keys = [];
    public readonly List<bool> pauses = [];

    /// <summary>
    /// Only these keys are recorded; F11 is not among them and is checked through the loop's
    /// callback.
    /// </summary>
    private static readonly Key[] watched = [Key.Backquote, Key.F2, Key.Escape, Key.M, Key.Q];

    protected internal override void Update()
    {
        // Raised before the keys are read, so "M@2" means the second update, counted from 1.
        updates++;
        foreach (var key in watched)
            if (Keyboard.WentDown(key)) keys.Add($"{key}@{updates}");
    }

    protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
}

/// <summary>
/// The window and the script can each hold the game paused. It pauses when the first takes hold and
/// resumes when the last lets go: in "f u pause f resume" the focus comes back while the script
/// still holds, so only the final step resumes. The script's hold is a switch and not a count, as
/// one resume ends two pauses in the last case.
/// </summary>
public sealed class HostPauseTests
{
    // f: focused, u: not focused, m: minimised as well; pause and resume come from the script.
    [Theory]
    // A window that never had the focus (a display without a window manager) runs on.
    [InlineData("u u", "")]
    [InlineData("f u f", "pause resume")]
    [InlineData("f fm um f", "pause resume")]
    [InlineData("u um u", "pause resume")]
    [InlineData("f f f", "")]
    [InlineData("pause resume", "pause resume")]
    [InlineData("f pause u f resume", "pause resume")]
    [InlineData("f u pause f resume", "pause resume")]
    [InlineData("f pause pause u resume u f", "pause resume")]
    public void Focus_minimising_and_the_script_pause_once_and_resume_once_all_have_let_go(string steps, string expected)
    {
        var calls = new List<string>();
        var pause = new HostPause(p => calls.Add(p ? "pause" : "resume"));
        foreach (var step in steps.Split(' '))
        {
            // The first letter gives the focus and a closing m the minimising, so "um" is both
            // unfocused and minimised.
            if (step == "pause" || step == "resume") pause.SetScriptPaused(step == "pause");
            else pause.SetWindow(focused: step[0] == 'f', minimised: step.EndsWith('m'));
        }
        Assert.Equal(expected, string.Join(' ', calls));
        // Calls alternate, beginning with a pause, so an odd number of them means the game is
        // paused now.
        Assert.Equal(calls.Count % 2 == 1, pause.Paused);
    }
}

public sealed class HostLoopTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), $"quillon-loop-{Guid.NewGuid():N}");
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();
    private readonly GameSession session;

    public HostLoopTests()
    {
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["start"] }""");
        File.WriteAllText(Path.Combine(content, "settings.json"), """{ "applicationIdentifier": "com.quillon.makeit" }""");
        File.WriteAllText(Path.Combine(content, "scenes", "start.json"),
            """{ "objects": [ { "id": "p", "name": "Probe", "components": [ { "type": "LoopProbe" } ] } ] }""");
        // The session only starts here; no frame runs until a test runs its loop, so the probe
        // still stands at 0.
        session = GameSession.Start(new CommandLineOptions { Headless = true, DataDir = Path.Combine(root, "data") },
            new SessionSetup { ContentRoot = content, Output = output, Assemblies = [typeof(LoopProbe).Assembly], GameRules = false });
    }

    public void Dispose()
    {
        // Closed before the folder is deleted, because its data folder lies inside it.
        session.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Looked up on each use; the scene must hold a LoopProbe, or the index fails.
    /// </summary>
    private LoopProbe Probe => session.Runtime.FindComponents<LoopProbe>()[0];

    // The frames in which F2 asked for the A/B test panel.
    private readonly List<int> panelOpened = [];

    // What the loop's keys found and did with the A/B panel and the consent dialog.
    private bool panelOpen, consentOpen;
    private int panelsClosed, fullScreenSwitches;

    /// <summary>
    /// The headless device fills each host role, except that a test may pass its own input. With no
    /// script and no frame limit, that input has to end the run itself.
    /// </summary>
    private (int Code, HostLoop Loop) Run(string? script, int? frames = null, IHostInput? input = null)
    {
        var device = new HeadlessHost.Device(540, 960);
        var loop = new HostLoop(session, device, input ?? device, device,
            script is null ? null : ScriptRunner.Parse("s.txt", script), frames, output, error)
        {
            OpenTestPanel = () => { panelOpened.Add(Probe.updates); panelOpen = true; },
            CloseTestPanel = () =>
            {
                // The answer tells the loop whether Esc was used up: false means there was nothing
                // to close, so the key may go on to quit.
                if (!panelOpen) return false;
                panelOpen = false;
                panelsClosed++;
                return true;
            },
            ConsentDialogOpen = () => consentOpen,
            SwitchFullScreen = () => fullScreenSwitches++,
        };
        // The tuple is filled from left to right, so the loop handed back has already finished and
        // its counts are final.
        return (loop.Run(), loop);
    }

    /// <summary>A window whose state each frame is given in advance; after the last it is closed.</summary>
    private sealed class WindowStates(params HostWindow[] states) : IHostInput
    {
        private int next;
        public int Idles;
        public bool HasPlayer => true;
        /// <summary>
        /// One state is used per poll. Once they run out, the close request ends a run that would
        /// otherwise go on.
        /// </summary>
        public HostWindow Poll() => next < states.Length ? states[next++] : new HostWindow(540, 960, CloseRequested: true);
        public void Idle() => Idles++;
        public void Feed(Runtime runtime, in HostFrame frame) { }
    }

    [Fact]
    public void The_script_s_pause_stops_the_game_until_its_resume()
    {
        var (code, loop) = Run("frames 2\npause\nframes 3\nresume\nframes 2");

        Assert.Equal(0, code);
        // The script's three frames under the pause pass without an update, which leaves 2 + 2.
        Assert.Equal(4, Probe.updates);
        Assert.Equal(4 * HeadlessHost.Step, session.Runtime.Clocks.GameTime, 5);
        Assert.Equal([true, false], Probe.pauses);
        Assert.False(loop.Pause.Paused);
    }

    [Fact]
    public void A_player_who_takes_over_after_a_script_that_paused_gets_a_running_game()
    {
        var focused = new HostWindow(540, 960);
        var input = new WindowStates(focused, focused, focused, focused, focused);

        // The script never resumes, yet its end must not leave the player with a stopped game: its
        // pause is let go, which gives the second entry in the pauses.
        var (code, loop) = Run("frames 1\npause", input: input);

        Assert.Equal(0, code);
        Assert.False(loop.Pause.Paused);
        // One frame of the script; its end comes in the next, which the player already has, and three more.
        Assert.Equal(5, Probe.updates);
        Assert.Equal([true, false], Probe.pauses);
    }

    [Fact]
    public void A_window_without_focus_is_not_ticked_and_a_minimised_one_runs_no_frames()
    {
        var focused = new HostWindow(540, 960);
        // Seven states: the four focused ones are updated, the unfocused one is a frame without an
        // update, and the two minimised ones only idle. Hence 4 updates, 5 frames and 2 idles,
        // with a single pause across all three unticked states.
        var input = new WindowStates(focused, focused, focused with { Focused = false }, focused with { Minimised = true },
            focused with { Minimised = true }, focused, focused);

        var (code, loop) = Run(null, input: input);

        Assert.Equal(0, code);
        Assert.Equal(4, Probe.updates);
        Assert.Equal(5, loop.Frames);
        Assert.Equal(2, input.Idles);
        Assert.Equal([true, false], Probe.pauses);
    }

    /// <summary>
    /// A key command takes a frame of its own: in the first case frame 1 passes, M goes down in
    /// frame 2 and two more frames make 4 updates. M shows up once, so it is not still going down
    /// in frame 3.
    /// </summary>
    [Theory]
    [InlineData("frames 1\nkey M\nframes 2", "M@2", 4)]
    [InlineData("key M\nkey Q\nkey M", "M@1 Q@2 M@3", 3)]
    [InlineData("key F2\nframes 1", "F2@1", 2)]
    // Esc ends the run after the frame that saw it.
    [InlineData("frames 1\nkey Escape\nframes 5", "Escape@2", 2)]
    public void A_key_goes_down_in_the_input_of_the_next_frame_only(string script, string seen, int updates)
    {
        Assert.Equal(0, Run(script).Code);
        Assert.Equal(seen, string.Join(' ', Probe.keys));
        Assert.Equal(updates, Probe.updates);
    }

    [Theory]
    [InlineData("key Backquote", true)]
    [InlineData("key Backquote\nkey Backquote", false)]
    [InlineData("key M", false)]
    public void Backquote_switches_the_debug_console(string script, bool open)
    {
        // Each press flips the console, so two presses leave it closed.
        Assert.Equal(open, Run(script).Loop.ConsoleOpen);
    }

    [Fact]
    public void F2_asks_for_the_A_B_test_panel_once_in_the_frame_that_saw_it()
    {
        Assert.Equal(0, Run("frames 2\nkey F2\nframes 2\nkey M").Code);
        // The callback notes the update count, which is already 3, so the panel is asked for after
        // the game's update of that frame.
        Assert.Equal([3], panelOpened);
    }

    [Theory]
    // Esc takes back the console first, then the A/B panel, and quits only with neither open.
    [InlineData("key Backquote\nkey Escape\nframes 3", false, false, 5, false, 0)]
    [InlineData("key F2\nkey Escape\nframes 3", false, false, 5, false, 1)]
    [InlineData("key F2\nkey Backquote\nkey Escape\nframes 1\nkey Escape\nframes 3", false, false, 8, false, 1)]
    [InlineData("key F2\nkey Escape\nkey Escape\nframes 3", false, false, 3, false, 1)]
    [InlineData("key Escape\nframes 3", false, false, 1, false, 0)]
    // While the consent dialog waits for a choice Esc does nothing at all.
    [InlineData("key Backquote\nkey Escape\nframes 3", true, false, 5, true, 0)]
    [InlineData("key Escape\nframes 3", true, false, 4, false, 0)]
    [InlineData("key Escape\nframes 3", true, true, 4, false, 0)]
    public void Esc_closes_what_is_open_before_it_quits_and_does_nothing_over_the_consent_dialog(
        string script, bool consent, bool panelBefore, int updates, bool consoleAfter, int closed)
    {
        // The callbacks read these fields while the loop runs, so they must be set first.
        consentOpen = consent;
        panelOpen = panelBefore;

        var (code, loop) = Run(script);

        Assert.Equal(0, code);
        // Shows whether Esc quit: in the third case all 8 frames run, as the first Esc takes the
        // console and the second the panel, while in the fourth the second Esc finds nothing open
        // and ends the run at 3.
        Assert.Equal(updates, Probe.updates);
        Assert.Equal(consoleAfter, loop.ConsoleOpen);
        Assert.Equal(closed, panelsClosed);
    }

    [Fact]
    public void F11_switches_full_screen_once_per_press()
    {
        Assert.Equal(0, Run("key F11\nframes 1\nkey F11\nkey M").Code);
        Assert.Equal(2, fullScreenSwitches);
    }

    /// <summary>A focused window that, while the given frame polls it, has a signal arrive.</summary>
    private sealed class SignalDuring(QuitSignals signals, int frame) : IHostInput
    {
        public int Polls;
        public bool HasPlayer => true;
        public HostWindow Poll()
        {
            // Arrives during the poll, before that frame's update, so the test can see that the
            // frame is still finished.
            if (++Polls == frame) signals.Receive("SIGTERM");
            return new HostWindow(540, 960);
        }
        public void Idle() { }
        public void Feed(Runtime runtime, in HostFrame frame) { }
    }

    [Fact]
    public void A_signal_ends_the_run_after_its_frame_with_the_host_s_keys_saved_and_one_line()
    {
        var signals = new QuitSignals();
        var input = new SignalDuring(signals, frame: 3);
        int? storedInFrame = null;
        var device = new HeadlessHost.Device(540, 960);
        // No script, no frame limit and a window that never asks to close: the signal is the only
        // thing that can end this run.
        var loop = new HostLoop(session, device, input, device, null, null, output, error)
        {
            Signals = signals,
            BeforeQuit = prefs =>
            {
                // Read back below to show that the callback came after the third update and not
                // before it.
                storedInFrame = Probe.updates;
                prefs.SetInt("HOST_KEY", 42);
            },
        };

        Assert.Equal(0, loop.Run());

        // The frame in which the signal came ran to its end; no other began.
        Assert.Equal((3, 3, 3), (Probe.updates, loop.Frames, input.Polls));
        Assert.Equal(3, storedInFrame);
        Assert.Equal("quillon: quit on SIGTERM", Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("SIGTERM")));
        Assert.Equal("", error.ToString());
        // The session's quit saved what the host stored just before it.
        Assert.Equal(42, PrefStore.Open(Path.Combine(root, "data", "prefs.json")).GetInt("HOST_KEY"));
    }

    [Fact]
    public void Only_the_first_signal_is_held_back()
    {
        var signals = new QuitSignals();
        Assert.True(signals.Receive("SIGINT"));
        // The first signal was taken by the host; the second is turned down and doesn't replace
        // the stored name.
        Assert.False(signals.Receive("SIGTERM"));
        Assert.Equal("SIGINT", signals.Received);
    }
}
