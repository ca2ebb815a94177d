using Engine;
using Quillon.Desktop.Audio;

namespace Quillon.Desktop;

/// <summary>
/// The game without a window: a fixed step of 1/60 s, the debug log on standard output, input only
/// from the script. The run ends after <c>--frames N</c>, at the script's end or its <c>quit</c>,
/// whichever comes first; with neither a script nor a frame count it ends after <see cref="DefaultFrames"/> frames.
/// </summary>
public static class HeadlessHost
{
    public const float Step = 1f / 60f;

    /// <summary>Ten seconds of game time: long enough for the splash to hand over to the first level.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Runs to the end; 0 on a normal end, 1 with one line on <paramref name="error"/> otherwise.</summary>
    public static int Run(CommandLineOptions options, TextWriter output, TextWriter error, SessionSetup? setup = null, QuitSignals? signals = null)
    {
        options = options with { Headless = true };
        ScriptRunner? script = null;
        try
        {
            if (options.ScriptPath is not null) script = ScriptRunner.Load(options.ScriptPath);
        }
        catch (ScriptException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }

        setup = (setup ?? new SessionSetup()) with { Output = setup?.Output ?? output };
        GameSession session;
        try
        {
            session = GameSession.Start(options, setup);
        }
        catch (SessionStartException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }

        using (session)
        {
            int? limit = options.Frames ?? (script is null ? DefaultFrames : null);
            var device = new Device(setup.ScreenWidth, setup.ScreenHeight);
            return new HostLoop(session, device, device, device, script, limit, output, error) { Audio = AudioOut.Headless(), Signals = signals }.Run();
        }
    }

    /// <summary>The headless clock, input and drawing: a fixed step, a window that is always there and in front, nothing drawn.</summary>
    internal sealed class Device(int width, int height, float step = Step) : IHostClock, IHostInput, IHostDrawing
    {
        public bool HasPlayer => false;
        public float NextStep() => step;
        public void Restart() { }
        public HostWindow Poll() => new(width, height);
        public void Idle() { }
        public void Feed(Runtime runtime, in HostFrame frame) { }
        public bool Draw(Runtime runtime, in HostFrame frame) => true;
        public void Finish(TextWriter output) { }
    }
}
