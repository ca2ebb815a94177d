using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>
/// The level check of one level scene, begun where the scene is loaded and reported later, in the order of the
/// scenes: <see cref="Begin"/> reads the puzzle and the tutorials from the loaded scene on the runtime's thread
/// and starts the search on a worker, so that the next scene loads (and its search runs) while this one's
/// search works; <see cref="Report"/> waits for the search and writes the scene's lines, the same lines in the
/// same order as a check that searched each scene in turn. The search is a <see cref="Background{T}"/> on a
/// thread of its own, with a copy of the puzzle of its own.
/// </summary>
public sealed class LevelProof
{
    private readonly string scene = "";
    private readonly Puzzle? puzzle;
    private readonly Background<SearchResult>? search;
    // Written as the scene is read: a problem that stops the check of the scene, or the tutorials' lines.
    private readonly string? stopped;
    private readonly StringWriter tutorials;
    private readonly int tutorialFailures;
    private readonly Exception? tutorialFault;
    private readonly int index;

    private LevelProof(string stopped)
    {
        this.stopped = stopped;
        tutorials = new StringWriter();
    }

    private LevelProof(Runtime runtime, int index, SearchLimit limit, string newLine)
    {
        this.index = index;
        tutorials = new StringWriter { NewLine = newLine };
        scene = index.ToString(CultureInfo.InvariantCulture);
        try
        {
            var read = LevelCheck.FromLoadedScene(runtime, out var problem);
            if (problem is not null)
            {
                stopped = $"scene {scene}: not a level: {problem}";
                return;
            }
            puzzle = read;
            var own = Copy(read);
            search = Background<SearchResult>.Start(new SearchRequest(own, limit), static (input, cancelled) => LevelSearch.Solve(input.Puzzle, input.Limit, cancelled), ownThread: true);
        }
        catch (Exception e)
        {
            // The check reports on every level it can; a level that breaks it in a way not foreseen is its line.
            stopped = NotChecked(index, e);
            return;
        }
        try
        {
            tutorialFailures = LevelCheck.TutorialLines(puzzle, runtime, scene, tutorials);
        }
        catch (Exception e)
        {
            tutorialFault = e;
        }

        static Puzzle Copy(Puzzle p)
        {
            var columns = new PuzzleColumn[p.Columns.Count];
            for (int i = 0; i < columns.Length; i++) columns[i] = p.Columns[i] with { Cubes = (float[])p.Columns[i].Cubes.Clone() };
            return p with { Columns = columns };
        }
    }

    /// <summary>Reads the level scene loaded in the runtime at <paramref name="index"/> and starts its search; the lines will go to <paramref name="output"/>.</summary>
    public static LevelProof Begin(Runtime runtime, int index, SearchLimit limit, TextWriter output) => new(runtime, index, limit, output.NewLine);

    /// <summary>A scene whose check stopped before its search, with the line that says why.</summary>
    public static LevelProof Failed(string line) => new(line);

    /// <summary>The line of a scene whose check broke in a way not foreseen.</summary>
    public static string NotChecked(int index, Exception e) =>
        $"scene {index.ToString(CultureInfo.InvariantCulture)}: cannot be checked: {e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");

    /// <summary>The check no longer wants the result: the search stops at its next look at the flag.</summary>
    public void Cancel() => search?.Cancel();

    /// <summary>Waits for the search and writes the scene's lines; the number of failures (0 when the scene is proved).</summary>
    public int Report(TextWriter output)
    {
        if (stopped is not null)
        {
            output.WriteLine(stopped);
            return 1;
        }
        var result = search!.Wait();
        if (search.Failure is not null || result is null)
        {
            output.WriteLine(NotChecked(index, search.Failure ?? new InvalidOperationException("the search handed back no result")));
            return 1;
        }
        int failures = LevelCheck.SearchLines(scene, puzzle!, result, output);
        output.Write(tutorials.ToString());
        failures += tutorialFailures;
        if (tutorialFault is not null)
        {
            output.WriteLine(NotChecked(index, tutorialFault));
            failures++;
        }
        return failures;
    }
}
