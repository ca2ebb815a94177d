using Engine;
using Quillon.Desktop.Audio;

namespace Quillon.Desktop;

/// <summary>
/// The game without a window: a fixed step of 1/60 s, the debug log on standard output. The run ends
/// after <c>--frames N</c>, at the script's end or its <c>quit</c>, whichever comes first; with neither
/// a script nor a frame count it ends after <see cref="DefaultFrames"/> frames.
/// </summary>
public static class HeadlessHost
{
    public const float Step = 1f / 60f;

    /// <summary>Ten seconds of game time: long enough for the splash to hand over to the first level.</summary>
    public const int DefaultFrames = 600;

    public static int Run(CommandLineOptions options) => Run(options, Console.Out, Console.Error);

    /// <summary>Runs to the end; 0 on a normal end, 1 with one line on <paramref name="error"/> otherwise.</summary>
    public static int Run(CommandLineOptions options, TextWriter output, TextWriter error, SessionSetup? setup = null)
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

        GameSession session;
        try
        {
            session = GameSession.Start(options, (setup ?? new SessionSetup()) with { Output = setup?.Output ?? output });
        }
        catch (SessionStartException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }

        using (session)
        {
            int? limit = options.Frames ?? (script is null ? DefaultFrames : null);
            var runtime = session.Runtime;
            var audio = AudioOut.Headless();
            try
            {
                for (int frame = 0; limit is null || frame < limit; frame++)
                {
                    if (script is not null && !script.Step(runtime, output)) break;
                    if (!session.Tick(Step))
                    {
                        session.Quit();
                        error.WriteLine(session.Failure);
                        return 1;
                    }
                    audio.Drain(runtime.Sound);
                }
            }
            catch (ScriptException e)
            {
                DebugLog.Error(e.Message);
                session.Quit();
                error.WriteLine(e.Message);
                return 1;
            }
            catch (Exception e)
            {
                // A fault of our own: the trace goes to the log, progress is saved, one line is shown.
                DebugLog.Exception(e);
                session.Quit();
                error.WriteLine($"stopped by an unexpected {e.GetType().Name}: {GameSession.OneLine(e.Message)} (see player.log)");
                return 1;
            }
            session.Quit();
            return 0;
        }
    }
}
