using Engine;

namespace Quillon.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartWarmup.Begin();
        Console.SetOut(TerminalText.StandardOutput = new TerminalText(Console.Out));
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
        if (options.Version)
        {
            Console.Out.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        try
        {
            if (options.CheckLevels) return LevelCheckCommand.Run(options, Console.Out);
            // From here on SIGTERM and Ctrl+C quit the game as closing its window does.
            using var signals = QuitSignals.Listen();
            if (options.Headless) return HeadlessHost.Run(options, Console.Out, Console.Error, signals: signals);
            return WindowHost.Run(options, signals);
        }
        catch (Exception e)
        {
            // A fault of our own: one line for the person, the trace in the log (player.log when it is open).
            DebugLog.Error($"quillon stopped: {e.GetType().Name}: {e.Message}", e.StackTrace);
            Console.Error.WriteLine($"quillon: stopped by an unexpected {e.GetType().Name}: {GameSession.OneLine(e.Message)}");
            return 1;
        }
    }
}
