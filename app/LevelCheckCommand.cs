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
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quillon: " + GameSession.OneLine(e.Message));
            return 1;
        }
        // One runtime for the whole check: making one per scene cost more than loading the scenes.
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Assemblies = GameSession.GameAssemblies(), SceneCheck = GameContent.SceneProblem });
        // Content that would leave the game stuck is refused before any search, with one line for each scene.
        if (GameContentProblems(runtime, Path.Combine(contentRoot, "build.json"), output) > 0)
        {
            Console.Error.WriteLine("quillon: the level check failed");
            return 1;
        }
        int rc = LevelCheck.Run(runtime, output, SearchLimit.Default);
        if (rc != 0) Console.Error.WriteLine("quillon: the level check failed");
        return rc;
    }

    /// <summary>Writes what the build list or each scene of it lacks for the game; returns how many problems there are.</summary>
    private static int GameContentProblems(Runtime runtime, string buildFile, TextWriter output)
    {
        var content = runtime.Content;
        if (GameContent.BuildListProblem(content.BuildList) is { } listProblem)
        {
            output.WriteLine($"{buildFile}: {listProblem}");
            return 1;
        }
        int problems = 0;
        var types = runtime.Types;
        // The SDK's templates, which the game meets before any level: as the game's start resolves them.
        try
        {
            content.ResolveTemplate(MarrowSDK.Marrow.RootTemplate, types);
        }
        catch (ContentException e)
        {
            output.WriteLine($"template {MarrowSDK.Marrow.RootTemplate}: cannot be loaded: {GameSession.OneLine(e.Message)}");
            problems++;
        }
        for (int index = 0; index < content.BuildList.Count; index++)
        {
            try
            {
                content.ResolveScene(index, types);
            }
            catch (ContentException e)
            {
                output.WriteLine($"scene {index}: cannot be loaded: {GameSession.OneLine(e.Message)}");
                problems++;
                continue;
            }
            try
            {
                LevelCheck.Clear(runtime);
                runtime.RequestSceneLoad(index);
                runtime.Tick(0f);
            }
            catch (ContentException e)
            {
                output.WriteLine($"scene {index}: cannot be loaded: {GameSession.OneLine(e.Message)}");
                problems++;
            }
        }
        return problems;
    }
}
