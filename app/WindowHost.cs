namespace Quillon.Desktop;

/// <summary>The game in a window. Not built yet: it says so and the run ends.</summary>
public static class WindowHost
{
    public static int Run(GameSession session, CommandLineOptions options)
    {
        Console.Error.WriteLine("quillon: the game window is not built yet; use --headless");
        return 2;
    }
}
