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
        // The searches' code is made ready on a worker while the content loads; what it throws is thrown at its join.
        var warmup = StartWarmup.Run(LevelCheck.WarmUp, "level check warm-up");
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
        // Content that would leave the game stuck is refused before any search's line, with one line for each
        // scene; each level's search begins as its scene is loaded for that pass, and runs while the next loads.
        var proofs = new List<LevelProof>();
        int problems = GameContentProblems(runtime, Path.Combine(contentRoot, "build.json"), output, proofs);
        warmup.Join();
        if (problems > 0)
        {
            foreach (var proof in proofs) proof.Cancel();
            Console.Error.WriteLine("quillon: the level check failed");
            return 1;
        }
        int rc = LevelCheck.Report(proofs, output);
        if (rc != 0) Console.Error.WriteLine("quillon: the level check failed");
        return rc;
    }

    /// <summary>
    /// Writes what the build list or each scene of it lacks for the game; returns how many problems there are.
    /// While none is found, each level scene's proof is begun once it is loaded, into <paramref name="proofs"/>
    /// in the order of the build list. The scenes are loaded from the last to the first, and the SDK's template
    /// read after them, so that the largest levels, which come last and search longest, search while the rest is
    /// read; the lines are written in the order of a check that went from the template to the last scene.
    /// </summary>
    private static int GameContentProblems(Runtime runtime, string buildFile, TextWriter output, List<LevelProof> proofs)
    {
        var content = runtime.Content;
        if (GameContent.BuildListProblem(content.BuildList) is { } listProblem)
        {
            output.WriteLine($"{buildFile}: {listProblem}");
            return 1;
        }
        int problems = 0;
        var types = runtime.Types;
        int count = content.BuildList.Count;
        var lines = new string?[count];
        var begun = new LevelProof?[count];
        for (int index = count - 1; index >= 0; index--)
        {
            try
            {
                content.ResolveScene(index, types);
                LevelCheck.Load(runtime, index);
            }
            catch (ContentException e)
            {
                lines[index] = $"scene {index}: cannot be loaded: {GameSession.OneLine(e.Message)}";
                problems++;
                continue;
            }
            if (index > 0 && problems == 0) begun[index] = LevelProof.Begin(runtime, index, SearchLimit.Default, output);
        }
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
        foreach (var line in lines)
            if (line is not null) output.WriteLine(line);
        foreach (var proof in begun)
            if (proof is not null) proofs.Add(proof);
        return problems;
    }
}
