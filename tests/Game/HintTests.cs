using System.Numerics;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>The hint, the moves text and the level screen's controls on the five real level scenes.</summary>
public sealed class RealLevelHintTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    /// <summary>Starts the level; unless told not to, waits for its searches, so that the frames after run beside them done.</summary>
    private void StartAt(int levelIndex, bool wait = true)
    {
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", levelIndex);
        f.StartController();
        f.Frames(1);
        if (wait) Play.AwaitSearches();
    }

    private LevelPlay Play => Assert.Single(f.Runtime.FindComponents<LevelPlay>());
    private HintControl Hint => Assert.Single(f.Runtime.FindComponents<HintControl>());
    private Interaction It => Assert.Single(f.Runtime.FindComponents<Interaction>());

    /// <summary>The column the hint marker's tip is over: same x, above its top slot.</summary>
    private string MarkedColumn()
    {
        var marker = f.Find("HintMarker");
        Assert.True(marker.ActiveInHierarchy, "the hint marker is hidden");
        var column = Assert.Single(f.Runtime.FindComponents<Columnbehavior>(), c => c.GameObject.Position.X == marker.Position.X);
        Assert.True(marker.Position.Y > column.SlotPosition(LevelCheck.MaxCubesBeforeMove).Y, "the marker is below the column's top");
        Assert.Same(column, Hint.Column);
        return column.Name;
    }

    /// <summary>Follows the hint, move by move, to the win; returns the moves made.</summary>
    private int FollowHintsToTheWin()
    {
        int moves = 0;
        while (!It.b)
        {
            Assert.True(moves < 20, "the hints do not lead to a win");
            f.Click("HintButton");
            Assert.Equal(HintTarget.TakeFrom, Hint.Target);
            string from = MarkedColumn();
            f.Tap(from);
            Assert.Equal(HintTarget.DropOn, Hint.Target);
            string to = MarkedColumn();
            Assert.NotEqual(from, to);
            int before = f.Get<Columnbehavior>(to).cubes.Count;
            f.Tap(to);
            Assert.Equal(before + 1, f.Get<Columnbehavior>(to).cubes.Count);
            Assert.Equal(HintTarget.None, Hint.Target);   // the move ends the hint
            Assert.False(f.Find("HintMarker").ActiveSelf);
            moves++;
            f.Frames(1);
        }
        return moves;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Hint_with_a_column_selected_lets_it_go_and_points_at_the_first_column_of_a_shortest_win(int levelIndex)
    {
        StartAt(levelIndex);
        Assert.True(Play.BestMove(out var first, out var second));
        // A column other than the hint's first one is picked up before HINT is pressed.
        var picked = f.Runtime.FindComponents<Columnbehavior>().First(c => c != first && c.cubes.Count > 0);
        f.Tap(picked.Name);
        Assert.Same(picked, It.currentcolumn);
        f.Log.Clear();
        f.Click("HintButton");
        Assert.Null(It.currentcolumn);
        Assert.Equal("deselection call", f.Infos()[0]);
        Assert.Equal(HintTarget.TakeFrom, Hint.Target);
        Assert.Equal(first.Name, MarkedColumn());
        f.Tap(first.Name);
        Assert.Equal(second.Name, MarkedColumn());
        int before = second.cubes.Count;
        f.Tap(second.Name);
        Assert.Equal(before + 1, second.cubes.Count);
    }

    [Theory]
    [InlineData(5)]   // scene 1 again, its tutorial inactive
    [InlineData(6)]   // scene 2 again
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hint_leads_through_a_shortest_solution_to_the_win_and_the_win_panel_counts_it(int levelIndex)
    {
        StartAt(levelIndex);
        int best = Play.BestFromStart;
        var checker = LevelSearch.Solve(LevelCheck.FromLoadedScene(f.Runtime, out _));
        Assert.Equal(SearchStatus.Won, checker.Status);
        Assert.Equal(checker.Moves.Count, best);
        Assert.True(f.Find("HintButton").ActiveInHierarchy);
        Assert.Equal(best, FollowHintsToTheWin());
        Assert.True(f.Find("MovesText").ActiveInHierarchy);
        Assert.Equal($"{best} MOVES · BEST {best}", f.Get<Text>("MovesText").text);
        Assert.False(f.Find("HintButton").ActiveInHierarchy);
        Assert.False(f.Find("UndoButton").ActiveInHierarchy);
    }

    [Fact]
    public void The_largest_level_starts_its_map_and_its_best_count_once_and_with_the_map_there_play_searches_nothing_more()
    {
        int before = Searches.Started;
        StartAt(4, wait: false);   // scene 5
        // Counted on the thread that loaded the level, though workers make them.
        Assert.Equal(before + 2, Searches.Started);
        Assert.NotNull(Play.Build);
        Assert.Equal("0 MOVES", f.Get<Text>("MovesText").text);

        // With the map there, moves, an undo and hints all read that one map.
        Play.AwaitSearches();
        var map = Play.Map;
        Assert.NotNull(map);
        Assert.True(map.Done);
        f.Click("HintButton");
        Assert.Equal(HintTarget.TakeFrom, Hint.Target);
        string from = Hint.Column!.Name;
        f.Tap(from);
        f.Tap(Hint.Column!.Name);
        f.Click("UndoButton");
        int best = Play.BestFromStart;
        Assert.Equal(best, FollowHintsToTheWin());
        Assert.Equal($"{best} MOVES · BEST {best}", f.Get<Text>("MovesText").text);
        Assert.Same(map, Play.Map);
        Assert.Equal(before + 2, Searches.Started);
    }

    [Fact]
    public void Left_alone_the_map_is_finished_by_its_worker_and_the_frames_show_nothing_of_it()
    {
        StartAt(4, wait: false);
        var build = Play.Build!;
        // The frames never wait for the worker; this test does, so that the next frames run beside a finished map.
        Assert.NotNull(build.Map);
        Assert.True(build.IsCompleted);
        f.Log.Clear();
        f.Frames(2);
        Assert.Same(build.Map, Play.Map);
        Assert.Equal(8, Play.Map!.StartDistance);
        // The best count belongs to the win panel: a finished map does not put it on the text before the win.
        Assert.Equal("0 MOVES", f.Get<Text>("MovesText").text);
        Assert.Empty(f.Infos());
    }

    [Fact]
    public void A_level_left_before_its_map_is_made_cancels_the_worker_and_the_next_load_maps_afresh()
    {
        int before = Searches.Started;
        StartAt(4, wait: false);
        var build = Play.Build!;
        f.Click("RestartButton");
        f.Frames(2);   // the delayed load, then the fresh scene's start
        Assert.True(build.Cancelled);
        Assert.Null(build.Map);   // waits for the worker to stop: it gives nothing for the level that is gone
        Assert.True(build.IsCompleted);
        Assert.NotNull(Play.Build);
        Assert.NotSame(build, Play.Build);
        Assert.Equal(before + 4, Searches.Started);   // each load: its map and its best count
        Play.AwaitSearches();
        Assert.Equal(8, Play.BestFromStart);
    }

    [Fact]
    public void After_a_win_on_a_real_level_undo_takes_nothing_back_by_button_key_or_call()
    {
        StartAt(3);   // scene 4
        int best = FollowHintsToTheWin();
        f.Frames(2);
        var numbers = f.Runtime.FindComponents<Columnbehavior>().Select(c => string.Join(",", c.cubes.Select(k => k.number))).ToList();
        Assert.False(Play.CanUndo);
        Assert.False(f.Find("UndoButton").ActiveInHierarchy);
        f.Log.Clear();
        Assert.False(Play.Undo());
        f.Runtime.Keys.Press(Key.U);
        f.Frames(3);
        Assert.Equal(numbers, f.Runtime.FindComponents<Columnbehavior>().Select(c => string.Join(",", c.cubes.Select(k => k.number))));
        Assert.Equal(best, Play.Moves);
        Assert.True(It.b);
        Assert.Equal($"{best} MOVES · BEST {best}", f.Get<Text>("MovesText").text);
        Assert.DoesNotContain(f.Infos(), line => line.StartsWith("undo:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("kept", 1)]
    [InlineData("undone", 0)]
    public void The_moves_text_counts_the_moves_on_the_board_not_the_undone_ones(string detour, int extra)
    {
        StartAt(2);
        int best = Play.BestFromStart;
        // A legal first move that the hint would not make.
        Assert.True(Play.BestMove(out var hintFrom, out var hintTo));
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        var (from, to) = columns.SelectMany(a => columns.Select(b => (a, b)))
            .First(m => m.a != m.b && m.a.cubes.Count > 0 && m.b.cubes.Count <= LevelCheck.MaxCubesBeforeMove && (m.a, m.b) != (hintFrom, hintTo));
        f.Tap(from.Name);
        f.Tap(to.Name);
        Assert.Equal(1, Play.Moves);
        if (detour == "undone") f.Click("UndoButton");
        int fromThere = FollowHintsToTheWin();
        Assert.Equal(extra + fromThere, Play.Moves);
        Assert.Equal($"{extra + fromThere} MOVES · BEST {best}", f.Get<Text>("MovesText").text);
    }

    [Theory]
    // level index, controls shown, the tutorial's instruction line shown (absent on scenes 3 to 5)
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(5, true, false)]
    [InlineData(6, true, false)]
    [InlineData(2, true, null)]
    public void Hint_and_undo_are_hidden_on_the_tutorial_levels_and_their_line_only_there(int levelIndex, bool controls, bool? line)
    {
        StartAt(levelIndex);
        f.Frames(1);
        Assert.Equal(controls, f.Find("HintButton").ActiveInHierarchy);
        Assert.Equal(controls, f.Find("UndoButton").ActiveInHierarchy);
        Assert.True(f.Find("SoundButton").ActiveInHierarchy);
        Assert.False(f.Find("MovesText").ActiveInHierarchy);
        if (line is { } shown) Assert.Equal(shown, f.Find("HintText").ActiveInHierarchy);
        else Assert.Empty(f.Runtime.FindAll("HintText"));
    }
}

/// <summary>The hint where no win can be reached.</summary>
public sealed class HintWithoutAWinTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_hint_says_there_is_no_win_and_points_at_retry_until_the_next_move()
    {
        f.Load(new Sketch()
            .Column("Column1", -3.6f, [1, 1])
            .Column("Column2", -1.2f, [1])
            .Column("Column3", 1.2f, [1])
            .WithControls());
        f.Frames(1);
        var play = f.Get<LevelPlay>("Play");
        var hint = f.Get<HintControl>("Play");
        play.AwaitSearches();
        Assert.True(play.BestKnown);
        Assert.Equal(-1, play.BestFromStart);
        Assert.Equal("0 MOVES", f.Get<Text>("MovesText").text);
        f.Log.Clear();

        f.Click("HintButton");
        Assert.Equal(HintTarget.Retry, hint.Target);
        Assert.Null(hint.Column);
        Assert.True(f.Find("HintMessage").ActiveInHierarchy);
        Assert.Equal(HintControl.NoWinMessage, f.Get<Text>("HintMessage").text);
        Assert.Equal(["hint: no win from here"], f.Infos());
        var marker = f.Find("HintMarker");
        Assert.True(marker.ActiveInHierarchy);
        var retry = UILayout.RectOf(f.Find("RestartButton"), f.Runtime.ScreenWidth, f.Runtime.ScreenHeight);
        var tip = Camera.Main!.WorldToScreenPoint(marker.Position);
        Assert.True(Vector2.Distance(new Vector2(retry.Center.X, retry.Y + retry.Height), tip) < 0.5f, $"the tip is at {tip}, RETRY at {retry}");

        f.Tap("Column1");
        f.Tap("Column2");
        Assert.Equal(HintTarget.None, hint.Target);
        Assert.False(marker.ActiveSelf);
        Assert.False(f.Find("HintMessage").ActiveSelf);
        Assert.Equal("1 MOVES", f.Get<Text>("MovesText").text);
    }
}

/// <summary>The hint and the best count before the map is there, and where it passed its limit.</summary>
public sealed class HintWithoutTheMapTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private LevelPlay Play => f.Get<LevelPlay>("Play");
    private HintControl Hint => f.Get<HintControl>("Play");

    /// <summary>Won in two moves (Column1 onto Column3, then Column2 onto Column3); the map may keep three positions, so it gives up.</summary>
    private void Load(SearchLimit? positionLimit = null)
    {
        f.Load(new Sketch()
            .Column("Column1", -3.6f, [8, 7, 3])
            .Column("Column2", -1.2f, [6, 7])
            .Column("Column3", 1.2f, [5])
            .WithControls());
        Play.MapLimit = new SearchLimit(3, 1L << 30);
        if (positionLimit is { } limit) Play.PositionLimit = limit;
        f.Frames(1);
    }

    [Fact]
    public void Until_an_answer_is_there_the_hint_thinks_then_it_points_at_the_move_a_search_of_the_board_found()
    {
        Load();
        f.Tap("Column2");
        f.Tap("Column3");   // the board is now one move from a win: Column1 onto Column3
        f.Log.Clear();
        f.Click("HintButton");
        Assert.Equal(HintTarget.Thinking, Hint.Target);
        Assert.Null(Hint.Column);
        Assert.True(f.Find("HintMessage").ActiveInHierarchy);
        Assert.Equal(HintControl.ThinkingMessage, f.Get<Text>("HintMessage").text);
        Assert.False(f.Find("HintMarker").ActiveSelf);
        Assert.Equal(["hint: thinking"], f.Infos().Where(line => line.StartsWith("hint:", StringComparison.Ordinal)));

        Play.AwaitSearches();
        f.Frames(1);
        Assert.True(Play.MapGaveUp);
        Assert.Equal(HintTarget.TakeFrom, Hint.Target);
        Assert.Equal("Column1", Hint.Column!.Name);
        Assert.False(f.Find("HintMessage").ActiveSelf);
        Assert.Contains("hint: Column1 to Column3", f.Infos());
    }

    [Fact]
    public void A_move_ends_a_thinking_hint_and_no_answer_for_the_position_before_it_comes_after()
    {
        Load();
        f.Tap("Column1");
        f.Tap("Column3");   // off the start position, whose search the best count may have finished already
        f.Click("HintButton");
        Assert.Equal(HintTarget.Thinking, Hint.Target);
        // The search may answer while the column is picked up; the move ends the hint either way.
        f.Tap("Column2");
        f.Tap("Column1");
        Assert.Equal(HintTarget.None, Hint.Target);
        Assert.False(f.Find("HintMessage").ActiveSelf);
        f.Log.Clear();
        Play.AwaitSearches();
        f.Frames(2);
        Assert.Equal(HintTarget.None, Hint.Target);
        Assert.False(f.Find("HintMarker").ActiveSelf);
        Assert.DoesNotContain(f.Infos(), line => line.StartsWith("hint:", StringComparison.Ordinal));
    }

    [Fact]
    public void Where_the_map_gave_up_the_best_count_comes_from_the_search_of_the_start()
    {
        Load();
        Play.AwaitSearches();
        Assert.True(Play.MapGaveUp);
        Assert.True(Play.BestKnown);
        Assert.Equal(2, Play.BestFromStart);
        f.Tap("Column1");
        f.Tap("Column3");
        f.Tap("Column2");
        f.Tap("Column3");
        f.Frames(2);
        Assert.True(Play.Won);
        Assert.Equal("2 MOVES · BEST 2", f.Get<Text>("MovesText").text);
    }

    [Fact]
    public void Where_every_search_passed_its_limit_the_hint_says_it_cannot_help_and_the_moves_text_has_no_best()
    {
        Load(positionLimit: new SearchLimit(2, 1L << 30));
        Play.AwaitSearches();
        f.Frames(1);
        Assert.True(Play.MapGaveUp);
        Assert.True(Play.BestKnown);
        Assert.Equal(-1, Play.BestFromStart);
        Assert.Equal(
        [
            "level play: no map of this level, so hints search the position on the board: the search passed its limit of 3 positions",
            "level play: the fewest moves of this level are not known: it is too large for its searches",
        ], f.Infos().Where(line => line.StartsWith("level play:", StringComparison.Ordinal)));
        f.Log.Clear();

        // On the start position the start's search has answered already: the hint knows at once.
        f.Click("HintButton");
        Assert.Equal(HintTarget.CannotHelp, Hint.Target);
        Assert.Null(Hint.Column);
        Assert.True(f.Find("HintMessage").ActiveInHierarchy);
        Assert.Equal(HintControl.CannotHelpMessage, f.Get<Text>("HintMessage").text);
        Assert.NotEqual(HintControl.NoWinMessage, HintControl.CannotHelpMessage);
        Assert.False(f.Find("HintMarker").ActiveSelf);
        Assert.Equal(["hint: cannot help on this level"], f.Infos());

        f.Tap("Column1");
        f.Tap("Column3");
        Assert.Equal(HintTarget.None, Hint.Target);
        Assert.False(f.Find("HintMessage").ActiveSelf);
        // Elsewhere a search of the board is started, and where it passes its limit too, the same.
        f.Click("HintButton");
        Assert.Equal(HintTarget.Thinking, Hint.Target);
        Play.AwaitSearches();
        f.Frames(1);
        Assert.Equal(HintTarget.CannotHelp, Hint.Target);
        f.Tap("Column2");
        f.Tap("Column3");
        f.Frames(2);
        Assert.True(Play.Won);
        Assert.Equal("2 MOVES", f.Get<Text>("MovesText").text);
    }
}

/// <summary>A level far too large for its searches, played with a hint: the frames never wait for the workers.</summary>
public sealed class LargeLevelFrameTests : IDisposable
{
    private readonly string copy = Directory.CreateTempSubdirectory("quillon-wide-").FullName;

    public void Dispose() => Directory.Delete(copy, recursive: true);

    /// <summary>The real content with a hundred empty spare columns added to level 5, beside its own columns and out of their way.</summary>
    private ContentLibrary WithSpareColumns(int spares)
    {
        string real = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(real, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(real, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level = Path.Combine(copy, "scenes", "level5.json");
        var lines = File.ReadAllLines(level).ToList();
        int after = lines.FindIndex(l => l.Contains("\"name\": \"Column5\"", StringComparison.Ordinal));
        Assert.True(after > 0, "level 5 has no Column5 line");
        lines.InsertRange(after + 1, Enumerable.Range(1, spares).Select(i =>
            "  {\"template\": \"Column\", \"id\": \"spare" + i + "\", \"name\": \"Spare" + i + "\", \"position\": [" + (4 + 2 * i) + ", 0, 0], "
            + "\"overrides\": {\"column\": {\"components\": {\"Columnbehavior\": {\"cubes\": []}}}}},"));
        File.WriteAllLines(level, lines);
        return ContentLibrary.FromDirectory(copy);
    }

    /// <summary>The longest tick of level 5 with its spare columns, HINT pressed in its first frame, played by its shortest win to the win panel.</summary>
    private static (double LongestMs, HintTarget FirstHint) PlayWithAHint(ContentLibrary content)
    {
        using var f = new GameFixture(content);
        MarrowSDK.Marrow.IsReady = true;
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 4);
        f.StartController();
        var watch = new System.Diagnostics.Stopwatch();
        double longest = 0;
        void Timed(Action frame)
        {
            watch.Restart();
            frame();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
        }
        // The frame that loads the level ends with its objects made; the next one starts them, and the one
        // after is the first the player can press in: HINT is pressed there.
        while (f.Runtime.FindComponents<HintControl>().Count == 0) f.Frames(1);
        Timed(() => f.Frames(1));
        Timed(() => f.Click("HintButton"));
        Assert.Equal(105, f.Runtime.FindComponents<Columnbehavior>().Count);
        var hint = Assert.Single(f.Runtime.FindComponents<HintControl>());
        var first = hint.Target;
        for (int i = 0; i < 30; i++) Timed(() => f.Frames(1));
        string[] solution = ["Column1>Column4", "Column2>Column4", "Column2>Column1", "Column3>Column1", "Column3>Column1", "Column2>Column3", "Column5>Column2", "Column5>Column3"];
        foreach (var move in solution)
        {
            var (from, to) = (move.Split('>')[0], move.Split('>')[1]);
            Timed(() => f.Tap(from));
            Timed(() => f.Tap(to));
            for (int i = 0; i < 30; i++) Timed(() => f.Frames(1));   // the cube lands before the next move
        }
        var play = Assert.Single(f.Runtime.FindComponents<LevelPlay>());
        Assert.True(play.Won);
        for (int i = 0; i < 60; i++) Timed(() => f.Frames(1));
        // The level's workers are told to stop when it goes, as when the player moves on.
        f.Runtime.Destroy(play.GameObject);
        f.Frames(1);
        return (longest, first);
    }

    [Fact]
    public void No_frame_of_a_level_too_large_for_its_searches_waits_for_them_from_a_hint_in_its_first_frame_to_its_win()
    {
        var content = WithSpareColumns(100);
        // The first run in a test process also compiles the game's code on the way, which the published game
        // does ahead of time; it is not measured.
        PlayWithAHint(content);
        var (longest, first) = PlayWithAHint(content);
        Assert.Equal(HintTarget.Thinking, first);
        // The frame budget is 16.7 ms; the bound is three times that, for a shared and busy machine.
        Assert.True(longest < 50, $"a frame took {longest:F1} ms of the main thread");
    }
}
