using Engine;

namespace Quillon.Desktop;

/// <summary><c>--check-levels</c>: proves that every level can be won and that the tutorials' moves win their levels.</summary>
public static class LevelCheckCommand
{
    public static int Run(CommandLineOptions options, TextWriter output) =>
        Run(Path.Combine(AppContext.BaseDirectory, "content"), output);

    public static int Run(string contentRoot, TextWriter output)
    {
        ContentLibrary content;
        try
        {
            content = ContentLibrary.FromDirectory(contentRoot);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quillon: " + GameSession.OneLine(e.Message));
            return 1;
        }
        int rc = LevelCheck.Run(content, output);
        if (rc != 0) Console.Error.WriteLine("quillon: the level check failed");
        return rc;
    }
}
