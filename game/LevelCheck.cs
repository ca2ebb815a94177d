using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>One column of a level as the checker sees it: its cube numbers bottom first and its target.</summary>
public sealed record PuzzleColumn(string Name, float[] Cubes, float Target);

/// <summary>
/// A level's puzzle: its columns, which of them are the three target columns (indices into
/// <see cref="Columns"/>, for <c>target1</c> to <c>target3</c>), and whether it is a tutorial level.
/// </summary>
public sealed record Puzzle(IReadOnlyList<PuzzleColumn> Columns, int Target1, int Target2, int Target3, bool Tut);

public readonly record struct Move(int From, int To);

/// <summary>The outcome of playing a fixed list of moves.</summary>
public sealed record ScriptOutcome(bool Ok, int FailedMove, string? Reason);

/// <summary>
/// Proves a level: a shortest winning list of moves by <see cref="LevelSearch"/>, and the tutorials' scripted
/// moves played as the player would, both under <see cref="MoveRule"/> on the game's 32-bit float sums.
/// </summary>
public static class LevelCheck
{
    /// <summary>A column takes a cube only while it holds at most this many.</summary>
    public const int MaxCubesBeforeMove = MoveRule.MaxCubesBeforeMove;

    public static float Sum(List<float> cubes) => MoveRule.Sum(new Stack(cubes));

    public static bool IsWon(Puzzle p, List<float>[] state) => MoveRule.IsWon(p.Tut,
        MoveRule.Reached(Sum(state[p.Target1]), p.Columns[p.Target1].Target),
        MoveRule.Reached(Sum(state[p.Target2]), p.Columns[p.Target2].Target),
        MoveRule.Reached(Sum(state[p.Target3]), p.Columns[p.Target3].Target));

    /// <summary>Why the move is refused in this state, or none when it is legal.</summary>
    public static string? Refusal(Puzzle p, List<float>[] state, Move m) =>
        MoveRule.Refusal(m.From == m.To, state[m.From].Count, state[m.To].Count) switch
        {
            MoveRefusal.NothingToGive => $"{p.Columns[m.From].Name} has no cube to pick up",
            MoveRefusal.OwnCube => $"{p.Columns[m.From].Name} cannot take its own cube",
            MoveRefusal.Full => $"{p.Columns[m.To].Name} already holds {state[m.To].Count} cubes",
            _ => null,
        };

    private readonly struct Stack(List<float> cubes) : ICubeStack
    {
        public int Count => cubes.Count;

        public float NumberAt(int slot) => cubes[slot];
    }

    public static List<float>[] Start(Puzzle p) => [.. p.Columns.Select(c => new List<float>(c.Cubes))];

    private static void Apply(List<float>[] state, Move m)
    {
        var cube = state[m.From][^1];
        state[m.From].RemoveAt(state[m.From].Count - 1);
        state[m.To].Add(cube);
    }

    /// <summary>
    /// Plays the moves in order as the player would: each must be legal, the level must not be won
    /// before the last one (the game takes no taps once it is won), and it must be won after it.
    /// </summary>
    public static ScriptOutcome PlayScript(Puzzle p, IReadOnlyList<Move> moves)
    {
        var state = Start(p);
        for (int i = 0; i < moves.Count; i++)
        {
            if (IsWon(p, state)) return new ScriptOutcome(false, i + 1, "the level is already won, so the game takes no more taps");
            if (Refusal(p, state, moves[i]) is { } why) return new ScriptOutcome(false, i + 1, why);
            Apply(state, moves[i]);
        }
        return IsWon(p, state) ? new ScriptOutcome(true, 0, null) : new ScriptOutcome(false, moves.Count, "the level is not won after the last move");
    }

    public static string Describe(Puzzle p, IEnumerable<Move> moves) =>
        string.Join(" ", moves.Select(m => p.Columns[m.From].Name + ">" + p.Columns[m.To].Name));

    /// <summary>
    /// Searches and plays a small made-up level, touching no runtime: a worker runs it while the check loads its
    /// content, so that the levels' searches and scripts find their code compiled and their types loaded.
    /// </summary>
    public static void WarmUp()
    {
        var puzzle = new Puzzle([new("A", [8, 7, 3], 15), new("B", [6, 7], 15), new("C", [5], 15)], 0, 1, 2, false);
        var moves = LevelSearch.Solve(puzzle).Moves;
        if (!PlayScript(puzzle, moves).Ok || Describe(puzzle, moves) != "A>C B>C")
            throw new InvalidOperationException("the level check's warm-up found no win where there is one");
    }

    /// <summary>The puzzle of the level scene loaded in the runtime, from its interaction and columns.</summary>
    public static Puzzle FromLoadedScene(Runtime runtime, out string? problem)
    {
        problem = null;
        var interactions = runtime.FindComponents<Interaction>();
        var columns = runtime.FindComponents<Columnbehavior>();
        if (interactions.Count != 1) problem = $"expected one Interaction, found {interactions.Count}";
        // Plain loops: the check reads a scene this way once per level, and queries over the cubes' numbers
        // would be compiled for it at every run.
        var list = new List<PuzzleColumn>(columns.Count);
        foreach (var c in columns)
        {
            var cubes = c.cubes ?? [];
            if (c.cubes is null) problem ??= $"{c.GameObject.Name} has no cube list";
            int live = 0;
            foreach (var k in cubes)
                if (Live.Is(k)) live++;
            if (live < cubes.Count) problem ??= $"{c.GameObject.Name} lists a cube that is not there";
            var numbers = new float[live];
            live = 0;
            foreach (var k in cubes)
                if (Live.Is(k)) numbers[live++] = k.number;
            list.Add(new PuzzleColumn(c.GameObject.Name, numbers, c.targetnumber));
        }
        if (interactions.Count != 1) return new Puzzle(list, 0, 0, 0, false);
        var it = interactions[0];
        int[] targets = [columns.IndexOf(it.target1), columns.IndexOf(it.target2), columns.IndexOf(it.target3)];
        for (int k = 0; k < 3; k++)
            if (targets[k] < 0) problem ??= $"target{k + 1} is not a column of the scene";
        if (list.Count == 0) problem ??= "the scene has no columns";
        foreach (var c in columns)
            if (WhyNotTappable(c) is { } why) problem ??= $"{c.GameObject.Name} cannot be tapped: {why}";
        var puzzle = new Puzzle(list, Math.Max(targets[0], 0), Math.Max(targets[1], 0), Math.Max(targets[2], 0), it.tut);
        problem ??= LevelSearch.Problem(puzzle);
        return puzzle;
    }

    /// <summary>Why a tap can never reach the column, as authored; none when it can.</summary>
    private static string? WhyNotTappable(Columnbehavior column)
    {
        var go = column.GameObject;
        if (!go.ActiveInHierarchy) return "it is hidden";
        if (go.Layer != Layers.NameToLayer("Interactible")) return "it is not on the layer Interactible";
        if (go.GetComponent<BoxCollider>() is not { Enabled: true }) return "it has no enabled collider";
        return null;
    }

    /// <summary>
    /// Loads every level scene of the build list (index 1 on) in turn in one headless runtime, prints
    /// one line per level and, where the scene has a tutorial, a line for its script. Returns 0 when
    /// every level can be won, none is won at its start and every tutorial script is legal and wins.
    /// A level that cannot be loaded, read or searched within the limit is one line and a failure.
    /// </summary>
    public static int Run(ContentLibrary content, TextWriter output) => Run(content, output, SearchLimit.Default);

    public static int Run(ContentLibrary content, TextWriter output, SearchLimit limit)
    {
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Assemblies = GameContent.Assemblies() });
        return Run(runtime, output, limit);
    }

    /// <summary>The same in a runtime made by the caller (its start-up hooks not run): each level replaces the scene before it.</summary>
    public static int Run(Runtime runtime, TextWriter output, SearchLimit limit)
    {
        var proofs = new List<LevelProof>();
        for (int index = 1; index < runtime.Content.BuildList.Count; index++)
        {
            try
            {
                Load(runtime, index);
            }
            catch (ContentException e)
            {
                proofs.Add(LevelProof.Failed($"scene {index}: cannot be loaded: {e.Message}"));
                continue;
            }
            catch (Exception e)
            {
                proofs.Add(LevelProof.Failed(LevelProof.NotChecked(index, e)));
                continue;
            }
            proofs.Add(LevelProof.Begin(runtime, index, limit, output));
        }
        return Report(proofs, output);
    }

    /// <summary>Writes the proofs' lines in their order, each once its search is done; 0 when none failed.</summary>
    public static int Report(IEnumerable<LevelProof> proofs, TextWriter output)
    {
        int failures = 0;
        foreach (var proof in proofs) failures += proof.Report(output);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Loads the scene at <paramref name="index"/> in place of what was there, none of its components started.</summary>
    public static void Load(Runtime runtime, int index)
    {
        Clear(runtime);
        runtime.RequestSceneLoad(index);
        // The load happens at the end of the frame: nothing of this scene has started yet.
        runtime.Tick(0f);
    }

    /// <summary>
    /// Destroys whatever the scene before left (kept objects too), so that its components do not start
    /// in the frame that loads the next one: a level that starts begins its hint map on a worker.
    /// </summary>
    public static void Clear(Runtime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Parent is null) runtime.Destroy(objects[i]);
    }

    /// <summary>The lines of a level's search, once it is done.</summary>
    internal static int SearchLines(string scene, Puzzle puzzle, SearchResult result, TextWriter output)
    {
        switch (result.Status)
        {
            case SearchStatus.Unwinnable:
                output.WriteLine($"scene {scene}: not winnable");
                return 1;
            case SearchStatus.LimitReached:
                output.WriteLine($"scene {scene}: not proved winnable: {result.Stopped} ({result.Positions} positions seen)");
                return 1;
            default:
                output.WriteLine($"scene {scene}: winnable in {result.Moves.Count} moves: {Describe(puzzle, result.Moves)}".TrimEnd());
                if (result.Moves.Count > 0) return 0;
                output.WriteLine($"scene {scene}: won at its start");
                return 1;
        }
    }

    /// <summary>The lines of the scene's tutorials, read from the scene loaded in the runtime; the number that failed.</summary>
    internal static int TutorialLines(Puzzle puzzle, Runtime runtime, string scene, TextWriter output)
    {
        int failures = 0;
        foreach (var tutorial in runtime.FindComponents<TutorialStages>())
            failures += CheckTutorial(puzzle, runtime, tutorial, scene, output);
        return failures;
    }

    private static int CheckTutorial(Puzzle puzzle, Runtime runtime, TutorialStages tutorial, string scene, TextWriter output)
    {
        var columns = runtime.FindComponents<Columnbehavior>();
        var moves = new List<Move>();
        var names = new List<string>();
        string? problem = null;
        int ColumnOf(int number)
        {
            var cols = tutorial.cols ?? [];
            var collider = number >= 1 && number <= cols.Length ? cols[number - 1] : null;
            var column = collider?.GameObject.GetComponent<Columnbehavior>();
            int i = column is null ? -1 : columns.IndexOf(column);
            if (i < 0) problem ??= $"collider {number} is not on a column";
            return i;
        }
        foreach (var (from, to) in tutorial.ScriptedMoves())
        {
            int a = ColumnOf(from), b = ColumnOf(to);
            names.Add($"{(a >= 0 ? puzzle.Columns[a].Name : "?")}>{(b >= 0 ? puzzle.Columns[b].Name : "?")}");
            moves.Add(new Move(Math.Max(a, 0), Math.Max(b, 0)));
        }
        if (moves.Count == 0) problem ??= "the tutorial has no moves";
        int hands = tutorial.hands?.Length ?? 0;
        if (hands < 3) problem ??= $"the tutorial has {hands} hands, it needs 3";
        string script = string.Join(" ", names);
        if (problem is not null)
        {
            output.WriteLine($"scene {scene} tutorial: {script}: {problem}");
            return 1;
        }
        var outcome = PlayScript(puzzle, moves);
        if (outcome.Ok)
        {
            output.WriteLine($"scene {scene} tutorial: {script}: legal and winning");
            return 0;
        }
        output.WriteLine($"scene {scene} tutorial: {script}: fails at move {outcome.FailedMove} ({names[outcome.FailedMove - 1]}): {outcome.Reason}");
        return 1;
    }
}
