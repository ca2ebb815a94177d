using Engine;

namespace Quillon.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartWarmup.Begin();
        Console.SetOut(new TerminalText(Console.Out));
        Console.SetError(new TerminalText(Console.Error));
        CommandLineOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"quillon: {e.Message} (see --help)");
            return CommandLine.UsageError;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.HelpText);
            return 0;
        }
        try
        {
            if (options.CheckLevels) return LevelCheckCommand.Run(options, Console.Out);
            if (options.Headless) return HeadlessHost.Run(options);
            return RunWindow(options);
        }
        catch (Exception e)
        {
            // A fault of our own: one line for the person, the trace in the log (player.log when it is open).
            DebugLog.Error($"quillon stopped: {e.GetType().Name}: {e.Message}", e.StackTrace);
            Console.Error.WriteLine($"quillon: stopped by an unexpected {e.GetType().Name}: {GameSession.OneLine(e.Message)}");
            return 1;
        }
    }

    private static int RunWindow(CommandLineOptions options) => WindowHost.Run(options);
}
