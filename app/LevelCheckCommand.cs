namespace Quillon.Desktop;

/// <summary><c>--check-levels</c>: proves that every level can be won. Not built yet.</summary>
public static class LevelCheckCommand
{
    public static int Run(CommandLineOptions options, TextWriter output)
    {
        Console.Error.WriteLine("quillon: the level checker is not built yet");
        return 2;
    }
}
