using System.Diagnostics;
using System.Numerics;
using Engine;
using Quillon.Desktop.Rendering;
using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// The game in a window: portrait, resizable, high-DPI aware, 60 frames a second with vsync. Each
/// frame feeds the pointer (or the script) into the engine, ticks it once with the measured frame
/// time and draws the scene. Losing the focus or being minimised pauses the application, coming back
/// resumes it; Esc or closing the window ends the run with the preferences saved.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Quillon";

    // A longer step (a stall, a drag of the window) would make cubes jump through their arcs.
    private const float MaxStep = 1f / 3f;

    private static ConsoleLogSink? earlyLog;

    /// <summary>
    /// Starts keeping log lines for the debug console; called before the session starts, so that the
    /// console also shows the lines of the start-up. <see cref="Run"/> takes them over.
    /// </summary>
    internal static ConsoleLogSink BeginConsoleLog()
    {
        earlyLog ??= new ConsoleLogSink();
        DebugLog.RemoveSink(earlyLog);
        DebugLog.AddSink(earlyLog);
        return earlyLog;
    }

    public static int Run(GameSession session, CommandLineOptions options)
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

        var consoleLog = earlyLog ?? BeginConsoleLog();
        earlyLog = null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
            // Glyphs are rasterised and the drawing code compiled while the window and its OpenGL context open.
            var fonts = Fonts.Prepare();
            Warmup.Start();
            using (var display = DisplayProbe.Open())
            {
                if (display.Problem is { } problem)
                {
                    Console.Error.WriteLine($"quillon: cannot open a window ({problem}; try --headless)");
                    session.Quit();
                    return 1;
                }
                Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            }
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("quillon: cannot open a window (no display? try --headless)");
                session.Quit();
                return 1;
            }
            try
            {
                Raylib.SetWindowMinSize(270, 480);
                Raylib.SetTargetFPS(60);
                using var renderer = new FrameRenderer(consoleLog, fonts);
                if (!renderer.UsesTrueType)
                    DebugLog.Warning($"DejaVu Sans was not found in {Fonts.Folder}: texts use the built-in font");
                return Loop(session, options, script, renderer);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            DebugLog.RemoveSink(consoleLog);
        }
    }

    private static int Loop(GameSession session, CommandLineOptions options, ScriptRunner? script, FrameRenderer renderer)
    {
        var runtime = session.Runtime;
        var stats = new FrameStats();
        var pause = new PauseTracker(session.Pause);
        long frequency = Stopwatch.Frequency;
        long previous = Stopwatch.GetTimestamp();
        long wallStart = previous;
        bool first = true;
        int frames = 0;
        int exitCode = 0;

        while (!Raylib.WindowShouldClose())
        {
            pause.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.IsWindowMinimized())
            {
                // Nothing is drawn or ticked while minimised; the clock restarts on restore.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                previous = Stopwatch.GetTimestamp();
                continue;
            }

            long start = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            float dt = first ? HeadlessHost.Step : MathF.Min((float)((start - previous) / (double)frequency), MaxStep);
            long interval = start - previous;
            previous = start;

            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            float dpi = Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f;
            runtime.ScreenWidth = width;
            runtime.ScreenHeight = height;

            if (Raylib.IsKeyPressed(KeyboardKey.Grave)) renderer.Console.Visible = !renderer.Console.Visible;
            // Testers open the A/B test panel at any time.
            if (Raylib.IsKeyPressed(KeyboardKey.F2)) MarrowSDK.ABMan.OpenTestPanel();
            if (renderer.Console.Visible) renderer.Console.Scroll(Raylib.GetMouseWheelMove());

            bool tick = true, quit = false;
            if (script is not null && !script.Ended)
            {
                try
                {
                    tick = script.Step(runtime, Console.Out);
                }
                catch (ScriptException e)
                {
                    DebugLog.Error(e.Message);
                    Console.Error.WriteLine(e.Message);
                    exitCode = 1;
                    break;
                }
                // At the end of the script the player takes over; only "quit" ends the run.
                quit = script.QuitRequested;
                if (!tick && !quit) tick = true;
            }
            else
            {
                FeedPointer(runtime, dpi, renderer.Console.Visible, width, height);
            }

            if (tick && !session.Tick(dt))
            {
                Console.Error.WriteLine(session.Failure);
                exitCode = 1;
                break;
            }

            bool last = quit || (options.Frames is int limit && frames + 1 >= limit);
            Raylib.BeginDrawing();
            renderer.Draw(runtime, width, height, dpi, (start - wallStart) / (double)frequency);
            Rlgl.DrawRenderBatchActive();
            long cpuEnd = Stopwatch.GetTimestamp();
            if (last && options.ScreenshotPath is not null && !SaveScreenshot(options.ScreenshotPath))
                exitCode = 1;
            Raylib.EndDrawing();
            frames++;
            stats.Scene(runtime.ActiveSceneIndex);
            stats.Record(cpuEnd - start, first ? 0 : interval, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (first) stats.FirstFrameShown();
            first = false;
            if (last) break;
        }

        session.Quit();
        if (options.Stats) Console.Out.WriteLine(stats.Report());
        return exitCode;
    }

    private static void FeedPointer(Runtime runtime, float dpi, bool consoleOpen, int width, int height)
    {
        var p = Raylib.GetMousePosition() * dpi;
        if (Raylib.GetTouchPointCount() > 0) p = Raylib.GetTouchPosition(0) * dpi;
        var pointer = runtime.Pointer;
        pointer.Move(p);
        bool overConsole = consoleOpen && Raylib.CheckCollisionPointRec(p, DebugConsole.Area(width, height));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !overConsole) pointer.Press(p);
        pointer.SetHeld(Raylib.IsMouseButtonDown(MouseButton.Left) && !overConsole);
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

    /// <summary>
    /// Turns the window's focus and minimised state into the application's pause and resume. The game
    /// starts running: losing a focus it never had (a display without a window manager) is no pause.
    /// </summary>
    internal sealed class PauseTracker(Action<bool> setPaused)
    {
        private bool hadFocus, paused;

        public void Update(bool focused, bool minimised)
        {
            hadFocus |= focused;
            bool shouldPause = minimised || (hadFocus && !focused);
            if (shouldPause == paused) return;
            paused = shouldPause;
            setPaused(paused);
        }
    }
}
