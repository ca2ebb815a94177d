using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>The five level scenes of the game as written: what the interaction, the tutorials and the player rely on.</summary>
public sealed class RealLevelTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    /// <summary>The scene as authored: loaded, every creation step run, nothing started.</summary>
    private void LoadAuthored(int scene)
    {
        f.Runtime.RequestSceneLoad(scene);
        f.Runtime.Tick(0f);
    }

    [Theory]
    [InlineData(1, "PreTutorial")]
    [InlineData(2, "Tutorial")]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(5, null)]
    public void A_level_scene_has_what_the_game_needs(int scene, string? tutorial)
    {
        LoadAuthored(scene);
        var it = Assert.Single(f.Runtime.FindComponents<Interaction>());
        Assert.NotNull(it.GetComponent<Camera>());
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        Assert.InRange(columns.Count, 3, 6);
        Assert.Equal(Enumerable.Range(1, columns.Count).Select(k => $"Column{k}"), columns.Select(c => c.GameObject.Name));
        Assert.Equal(["Column1", "Column2", "Column3"], new[] { it.target1, it.target2, it.target3 }.Select(c => c.GameObject.Name));

        int interactible = Layers.NameToLayer("Interactible");
        var listed = new List<CubeNumber>();
        foreach (var col in columns)
        {
            var go = col.GameObject;
            Assert.True(go.ActiveInHierarchy, go.Name);
            Assert.Equal(interactible, go.Layer);
            var box = go.GetComponent<BoxCollider>();
            Assert.True(box is { Enabled: true }, $"{go.Name} has no enabled collider");
            Assert.NotNull(go.Children[0].GetComponent<MeshRenderer>()?.material);
            Assert.InRange(col.cubes.Count, 0, 3);
            listed.AddRange(col.cubes);
        }
        // Every cube of the scene sits in exactly one column.
        Assert.Equal(f.Runtime.FindComponents<CubeNumber>().OrderBy(c => c.GameObject.Name), listed.OrderBy(c => c.GameObject.Name));
        Assert.Equal(listed.Count, listed.Distinct().Count());

        foreach (var target in new[] { it.target1, it.target2, it.target3 })
        {
            var ind = target.fdbk;
            Assert.True(Live.Is(ind) && Live.Is(ind.R) && Live.Is(ind.W) && Live.Is(ind.number), $"{target.GameObject.Name} has no complete indicator");
        }
        Assert.False(it.wincondition());
        Assert.False(it.tut);
        Assert.NotNull(it.selectmat);
        Assert.DoesNotContain(it.selectmat, columns.Select(c => c.GameObject.Children[0].GetComponent<MeshRenderer>()!.material));
        Assert.Same(f.Get<Text>("LevelText"), it.level);
        Assert.Same(f.Get<Text>("ObjectiveText"), it.objective);
        Assert.Same(f.Get<Button>("NextButton"), it.next);
        Assert.False(it.next.GameObject.ActiveSelf);
        Assert.False(it.next.GameObject.Parent!.ActiveSelf);

        var tutorials = f.Runtime.FindComponents<TutorialStages>();
        if (tutorial is null)
        {
            Assert.Empty(tutorials);
            return;
        }
        var t = Assert.Single(tutorials);
        Assert.Equal(tutorial, t.GetType().Name);
        Assert.Same(it, t.maintut);
        Assert.Equal(["Column1", "Column2", "Column3"], t.cols.Select(c => c.GameObject.Name));
        Assert.Equal(3, t.hands.Length);
        // As authored, which is what the replay of the scene in a later cycle shows: every column can be
        // tapped and no hand points.
        Assert.All(t.cols, c => Assert.True(c.Enabled));
        Assert.All(t.hands, h => Assert.False(h.ActiveSelf));
    }
}

/// <summary>
/// The game from level 1 to level 7 played by taps on the real scenes: the tutorials by their scripts
/// (with a wrong move in the first), the other levels by the level checker's shortest solution, so that
/// the checker and the game are shown to agree on the rule and the win.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    private Interaction It => Assert.Single(f.Runtime.FindComponents<Interaction>());

    private List<(string from, string to)> Plan()
    {
        var tutorial = f.Runtime.FindComponents<TutorialStages>().SingleOrDefault(t => t.OwnIndex == SceneLoadController.LevelIndex);
        if (tutorial is not null)
            return [.. tutorial.ScriptedMoves().Select(m => (tutorial.cols[m.from - 1].GameObject.Name, tutorial.cols[m.to - 1].GameObject.Name))];
        var puzzle = LevelCheck.FromLoadedScene(f.Runtime, out var problem);
        Assert.Null(problem);
        var solution = LevelSearch.Solve(puzzle);
        Assert.Equal(SearchStatus.Won, solution.Status);
        return [.. solution.Moves.Select(m => (puzzle.Columns[m.From].Name, puzzle.Columns[m.To].Name))];
    }

    private void PlayToTheWin()
    {
        var plan = Plan();
        Assert.NotEmpty(plan);
        foreach (var (from, to) in plan)
        {
            Assert.False(It.b, "won before the last move");
            int before = f.Get<Columnbehavior>(to).cubes.Count;
            f.Tap(from);
            f.Tap(to);
            Assert.Equal(before + 1, f.Get<Columnbehavior>(to).cubes.Count);
        }
        f.Frames(1);
        Assert.True(It.b);
        Assert.True(f.Find("NextButton").ActiveInHierarchy);
        // NEXT takes presses once the winning cube has landed and the panel is in.
        var panel = f.Get<WinPresentation>("WinPanel");
        for (int i = 0; i < 120 && !panel.In; i++) f.Frames(1);
        Assert.True(panel.In, "the win panel never came in");
    }

    [Fact]
    public void Levels_1_to_6_are_won_by_taps_with_a_wrong_move_and_a_restart_on_the_way()
    {
        MarrowSDK.Marrow.IsReady = true;
        f.StartController();
        var expectedReports = new List<string> { "levelStart 1" };

        for (int level = 1; level <= 6; level++)
        {
            f.Frames(1);
            Assert.Equal((level - 1) % 5 + 1, f.Runtime.ActiveSceneIndex);
            Assert.Equal($"LEVEL {level}", f.Get<Text>("LevelText").text);
            if (level == 1)
            {
                // The first tutorial points at Column1; picking it up and then tapping Column2, whose
                // collider is off, ends the selection without a move and goes back a stage.
                f.Tap("Column1");
                f.Log.Clear();
                f.Tap("Column2");
                Assert.Equal("back to stage 1", f.Infos()[^1]);
                Assert.True(f.Find("Hand1").ActiveSelf);
            }
            if (level == 3)
            {
                string Layout() => string.Join("|", f.Runtime.FindComponents<Columnbehavior>().Select(c => string.Join(" ", c.cubes.Select(k => k.number))));
                string authored = Layout();
                var (from, to) = Plan()[0];
                f.Tap(from);
                f.Tap(to);
                Assert.NotEqual(authored, Layout());
                f.Click("RestartButton");
                f.Frames(2);   // the delayed load, then the fresh scene's start
                expectedReports.Add("levelStart 3");
                Assert.Equal("LEVEL 3", f.Get<Text>("LevelText").text);
                Assert.Equal(authored, Layout());
            }
            PlayToTheWin();
            f.Log.Clear();
            f.Click("NextButton");
            Assert.Equal([$"next level called by {level % 5 + 1}"], f.Infos());
            f.Frames(1);   // the delayed load runs and the next scene is made
            expectedReports.Add($"levelComplete {level}");
            expectedReports.Add($"levelStart {level + 1}");
        }
        f.Frames(1);
        Assert.Equal("LEVEL 7", f.Get<Text>("LevelText").text);
        Assert.Equal(6, f.Runtime.Prefs.GetInt("LEVEL_INDEX"));
        Assert.Equal(expectedReports, f.Kits.LevelAnalytics.Calls.Select(c => $"{c.Op} {c.Level}"));
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }
}

/// <summary>The game's per-frame work allocates nothing: no garbage while a level is played.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(2)]   // level 3: no tutorial, a small map
    [InlineData(4)]   // level 5: the largest map
    public void Frames_of_a_level_with_cubes_in_flight_and_at_rest_allocate_nothing(int levelIndex)
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", levelIndex);
        f.StartController();
        f.Frames(2);
        // The level's map is made on a worker, growing its arrays as it goes: none of that is the frames' garbage,
        // whether the worker is still at it or done.
        Assert.NotNull(Assert.Single(f.Runtime.FindComponents<LevelPlay>()).Build);
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        var (from, to) = columns.SelectMany(a => columns.Select(b => (a, b)))
            .First(m => m.a != m.b && m.a.cubes.Count > 0 && m.b.cubes.Count <= LevelCheck.MaxCubesBeforeMove);
        f.Tap(from.Name);
        f.Tap(to.Name);   // the moved cube flies for a quarter of a second or so
        var cube = to.lastcube()!;
        f.Frames(1);   // every path has run once
        Assert.True(cube.InFlight);
        Assert.Equal(0, AllocatedOver(5));
        Assert.True(cube.InFlight);
        f.Frames(60);
        Assert.False(cube.InFlight);
        Assert.Equal(0, AllocatedOver(60));
    }
}
