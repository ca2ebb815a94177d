using System.Diagnostics;
using Engine;
using Quillon.Desktop.Audio;
using Quillon.Desktop.Rendering;
using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// The game in a window: portrait, resizable, high-DPI aware, 60 frames a second with vsync. The
/// <see cref="HostLoop"/> runs it with the window's parts: the measured frame time, the pointer and
/// keys from Raylib, and the renderer. The game boots while the window opens, so that the first frame
/// of the splash comes as soon as both are there.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Quillon";

    // A longer step (a stall, a drag of the window) would make cubes jump through their arcs.
    private const float MaxStep = 1f / 3f;

    /// <summary>Opens the window, boots the game and runs it; 0 on a normal end, 1 with one line on stderr otherwise.</summary>
    public static int Run(CommandLineOptions options, QuitSignals? signals = null)
    {
        ScriptRunner? script = null;
        try
        {
            if (options.ScriptPath is not null) script = ScriptRunner.Load(options.ScriptPath);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var size = options.Size ?? new WindowSize(DefaultWidth, DefaultHeight);
        // A sink of the session's log from its start, so that the console also shows the lines of the start-up.
        var consoleLog = new ConsoleLogSink();
        // Told from the opener's thread of a link that could not be opened; the frames show it.
        var linkNote = new LinkNote();
        // The boot runs on a worker and touches no window; the window and its OpenGL context must stay on
        // this thread. The worker hands the booted session over as its last act, and this thread takes it
        // over once it has joined the boot: the runtime checks that each side keeps to its part.
        var setup = new SessionSetup { ScreenWidth = size.Width, ScreenHeight = size.Height, LogSinks = [consoleLog], LinkFailed = linkNote.Report };
        var boot = Task.Run(() => GameSession.Start(options, setup).HandOver());

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Uncapped (for measuring), a frame follows the last at once, so that its interval is its own time.
        // Hidden until the game has booted and the window has been put back where it was (the place is in the preferences).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | (options.Uncapped ? 0 : ConfigFlags.VSyncHint));
        // Glyphs are rasterised and the drawing code compiled while the window and its OpenGL context open.
        var fonts = Fonts.Prepare();
        Warmup.Start();
        string? problem;
        try
        {
            problem = OpenWindow(size);
        }
        catch
        {
            // The session is not left half made behind an unexpected failure of the window library.
            try { boot.GetAwaiter().GetResult().Dispose(); }
            catch (SessionStartException) { /* nothing was left to dispose */ }
            throw;
        }

        GameSession session;
        try
        {
            session = boot.GetAwaiter().GetResult();
            session.TakeOver();
        }
        catch (SessionStartException e)
        {
            // A game that cannot start says so, window or not, as it did when it booted first.
            if (problem is null) Raylib.CloseWindow();
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (session)
        {
            if (problem is not null)
            {
                session.Quit();
                Console.Error.WriteLine(problem);
                return 1;
            }
            try
            {
                Raylib.SetWindowMinSize(WindowSize.Minimum.Width, WindowSize.Minimum.Height);
                var place = WindowRestore.Apply(session.Runtime.Prefs, options.Size);
                Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
                // Esc reaches the game as a key like any other; the host loop decides what it does.
                Raylib.SetExitKey(KeyboardKey.Null);
                using var renderer = new FrameRenderer(consoleLog, fonts, linkNote);
                if (!renderer.UsesTrueType)
                    session.Runtime.Log.Warning($"DejaVu Sans was not found in {Fonts.Folder}: texts use the built-in font");
                using var audio = AudioOut.OpenDevice();
                session.Runtime.Sound.OutputAvailable = !audio.Silent;
                var device = new Device(renderer, options);
                return new HostLoop(session, device, device, device, script, options.Frames, Console.Out, Console.Error) { Audio = audio, SwitchFullScreen = place.SwitchFullScreen, Signals = signals, BeforeQuit = place.Store }.Run();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>Opens the window; null when it is open, else the one line that says why not.</summary>
    private static string? OpenWindow(WindowSize size)
    {
        using var display = DisplayProbe.Open();
        if (display.Problem is not null) return $"quillon: cannot open a window ({display.Problem}; try --headless)";
        Raylib.InitWindow(size.Width, size.Height, Title);
        if (!Raylib.IsWindowReady()) return "quillon: cannot open a window (no display? try --headless)";
        // Only the default icon is lost when ours cannot be read (the images are built into the program).
        WindowIcon.Set();
        return null;
    }

    /// <summary>The window's clock (measured frame time), input (Raylib's pointer and keys) and drawing (the renderer, the screenshot, the frame figures).</summary>
    private sealed class Device(FrameRenderer renderer, CommandLineOptions options) : IHostClock, IHostInput, IHostDrawing
    {
        // Raylib's key codes are below 512; the table gives each the engine's key (Key.None for the rest).
        private static readonly Key[] keys = KeyTable();

        private readonly FrameStats stats = new() { Uncapped = options.Uncapped };
        private readonly long frequency = Stopwatch.Frequency;
        private readonly long wallStart = Stopwatch.GetTimestamp();
        private bool first = true;
        private float dpi = 1f;
        private int width, height;
        private Letterbox box;
        private readonly bool latched = MouseButtonLatch.Install();

        public bool HasPlayer => true;

        public float NextStep()
        {
            long interval = stats.BeginFrame();
            return first ? HeadlessHost.Step : MathF.Min((float)(interval / (double)frequency), MaxStep);
        }

        public void Restart() => stats.Restart();

        public HostWindow Poll()
        {
            if (Raylib.WindowShouldClose()) return new HostWindow(width, height, CloseRequested: true);
            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
            dpi = Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f;
            box = Letterbox.Fit(width, height);
            // The engine's screen is the 9:16 box, not the window around it.
            return new HostWindow(box.Width, box.Height, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        }

        public void Idle()
        {
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
        }

        public void Feed(Runtime runtime, in HostFrame frame)
        {
            // The queue of presses, so that a key pressed and released within one frame is not lost.
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
                if ((uint)code < (uint)keys.Length) runtime.Keys.Press(keys[code]);
            if (frame.ConsoleOpen) renderer.Console.Scroll(Raylib.GetMouseWheelMove());
            if (frame.Paused)
            {
                // A paused game takes no taps: what came in while it waited is dropped, not played later.
                MouseButtonLatch.Clear();
                runtime.Pointer.Cancel();
                return;
            }
            if (frame.ScriptDrives)
            {
                MouseButtonLatch.Clear();
                return;
            }
            var p = Raylib.GetMousePosition();
            if (Raylib.GetTouchPointCount() > 0) p = Raylib.GetTouchPosition(0);
            runtime.Pointer.Move(box.ToScreen(p * dpi));
            // While the console is open the wheel scrolls the console.
            if (!frame.ConsoleOpen) runtime.Pointer.Scroll(Raylib.GetMouseWheelMove());
            var events = new ButtonEvents(runtime.Pointer, box, dpi, frame.ConsoleOpen);
            if (latched) MouseButtonLatch.Drain(ref events);
            else
            {
                // Without the latch a press and its release within one frame are not seen; the rest is.
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) events.On(true, p);
                if (Raylib.IsMouseButtonReleased(MouseButton.Left)) events.On(false, p);
            }
        }

        /// <summary>Hands button events to the engine's pointer in the screen's pixels; a press on the open console is the console's.</summary>
        private struct ButtonEvents(PointerInput pointer, Letterbox box, float dpi, bool consoleOpen) : IButtonEvents
        {
            public readonly void On(bool down, System.Numerics.Vector2 windowPoint)
            {
                var p = box.ToScreen(windowPoint * dpi);
                if (!down) pointer.Release(p);
                else if (!(consoleOpen && Raylib.CheckCollisionPointRec(p, DebugConsole.Area(box.Width, box.Height)))) pointer.Press(p);
            }
        }

        public bool Draw(Runtime runtime, in HostFrame frame)
        {
            renderer.Console.Visible = frame.ConsoleOpen;
            renderer.Prepare();
            double realTime = (stats.FrameStart - wallStart) / (double)frequency;
            renderer.LinkNote.Update(runtime, realTime, Raylib.SetClipboardText);
            Raylib.BeginDrawing();
            renderer.Draw(runtime, box, width, height, dpi, realTime, frame.Paused);
            Rlgl.DrawRenderBatchActive();
            stats.WorkDone();
            bool saved = !(frame.Last && options.ScreenshotPath is not null) || SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            stats.Scene(runtime.ActiveSceneIndex);
            stats.EndFrame();
            first = false;
            return saved;
        }

        public void Finish(TextWriter output)
        {
            if (options.Stats) output.WriteLine(stats.Report());
        }

        private static Key[] KeyTable()
        {
            var table = new Key[512];
            table[(int)KeyboardKey.Grave] = Key.Backquote;
            table[(int)KeyboardKey.Escape] = Key.Escape;
            table[(int)KeyboardKey.Space] = Key.Space;
            table[(int)KeyboardKey.Enter] = Key.Enter;
            table[(int)KeyboardKey.KpEnter] = Key.Enter;
            table[(int)KeyboardKey.Tab] = Key.Tab;
            table[(int)KeyboardKey.Backspace] = Key.Backspace;
            table[(int)KeyboardKey.Left] = Key.Left;
            table[(int)KeyboardKey.Right] = Key.Right;
            table[(int)KeyboardKey.Up] = Key.Up;
            table[(int)KeyboardKey.Down] = Key.Down;
            for (int i = 0; i < 26; i++) table[(int)KeyboardKey.A + i] = Key.A + i;
            for (int i = 0; i < 10; i++) table[(int)KeyboardKey.Zero + i] = Key.Digit0 + i;
            for (int i = 0; i < 12; i++) table[(int)KeyboardKey.F1 + i] = Key.F1 + i;
            return table;
        }
    }

    /// <summary>Saves what has been drawn so far this frame (the batch is flushed) as a PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quillon: cannot save the screenshot {full}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved) Console.Error.WriteLine($"quillon: cannot save the screenshot {full}");
        return saved;
    }
}
