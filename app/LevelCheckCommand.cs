using Engine;
using Quillon;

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
        catch (ContentException e)
        {
            Console.Error.WriteLine("quillon: " + GameSession.OneLine(e.Message));
            return 1;
        }
        if (GameContentProblem(content) is { } problem)
        {
            output.WriteLine(problem);
            Console.Error.WriteLine("quillon: the level check failed");
            return 1;
        }
        int rc = LevelCheck.Run(content, output);
        if (rc != 0) Console.Error.WriteLine("quillon: the level check failed");
        return rc;
    }

    /// <summary>What leaves the game stuck before any level is reached: the build list and the splash scene.</summary>
    private static string? GameContentProblem(ContentLibrary content)
    {
        if (GameContent.BuildListProblem(content.BuildList) is { } listProblem) return $"build list: {listProblem}";
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Assemblies = GameSession.GameAssemblies(), SceneCheck = GameContent.SceneProblem });
        try
        {
            runtime.RequestSceneLoad(0);
            runtime.Tick(0f);
        }
        catch (ContentException e)
        {
            return $"scene 0: cannot be loaded: {e.Message}";
        }
        return null;
    }
}
