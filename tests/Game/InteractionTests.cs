/*
 * Plays small hand-built levels through simulated frames and taps, and checks how the Interaction
 * component on "Main Camera" selects columns, moves cubes, detects a win and drives the next and
 * restart buttons. A test describes a layout with Level, loads it into the GameFixture, taps, then
 * compares cube numbers, log lines, callback names and scene state. Most tests go through Load,
 * which uses up the first frame and empties the log, so that later assertions see only what the
 * taps caused. Tests about start-up, the first frame or custom callbacks call the fixture directly
 * instead.
 */
using System.Numerics;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

public sealed class InteractionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture, and Dispose releases it afterwards. No scene, log or stored preference held by the
    /// fixture carries over between cases.
    /// </summary>
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private static readonly Vector2 EmptySpace = new(5, 5);

    /// <summary>Three target columns (target 15) and a fourth, non-target one.</summary>
    private static Sketch Level(float[] c1, float[] c2, float[] c3, float[]? c4 = null, bool tut = false)
    {
        var s = new Sketch { Tut = tut }
            .Column("Column1", -3.6f, c1)
            .Column("Column2", -1.2f, c2)
            .Column("Column3", 1.2f, c3);
        // A null c4 leaves the column out altogether, while an empty array would add a column
        // without cubes.
        if (c4 is not null) s.Column("Column4", 3.6f, c4, indicator: false);
        return s;
    }

    /// <summary>
    /// Looked up again on each access, so after a scene load it gives the component of the new
    /// scene and not a stale one.
    /// </summary>
    private Interaction It => f.Get<Interaction>("Main Camera");
    private Columnbehavior Col(string name) => f.Get<Columnbehavior>(name);
    /// <summary>
    /// The order is that of the column's list, with the top cube last: a column made from [5, 4]
    /// gives up its 4 first.
    /// </summary>
    private float[] Numbers(string column) => [.. Col(column).cubes.Select(c => c.number)];

    /// <summary>
    /// Returns the live list of callback names, which keeps growing with later taps; a test that
    /// wants only the later ones must clear it. The recorder is attached after the load and before
    /// the first frame. The log is cleared but the list is not, so a callback raised in that first
    /// frame would show up in the test's assertions.
    /// </summary>
    private List<string> Load(Sketch s)
    {
        f.Load(s);
        var calls = f.RecordCallbacks();
        f.Frames(1);
        f.Log.Clear();
        return calls;
    }

    private static readonly string[] SelectColumn1 = ["selection call", "Column1 is selected", "Column2 is not selected", "Column3 is not selected"];
    /// <summary>
    /// The end of a selection logs the same four lines whichever column was selected, and also
    /// after a move, so one constant serves all these tests.
    /// </summary>
    private static readonly string[] Deselect = ["deselection call", "Column1 is unselected", "Column2 is unselected", "Column3 is unselected"];

    [Theory]
    [InlineData(15f, "MAKE IT 15")]
    [InlineData(12.9f, "MAKE IT 12")]    // truncated, not rounded
    [InlineData(-2.5f, "MAKE IT -2")]    // toward zero, not down
    [InlineData(20f, "MAKE IT 20")]
    public void The_texts_show_level_1_without_a_controller_and_the_first_target(float target, string objective)
    {
        // The other two targets, 7 and 8, differ from the first, so the objective text can match
        // only if it is read from Column1.
        f.Load(new Sketch().Column("Column1", -3, [5], target: target).Column("Column2", 0, [1], target: 7).Column("Column3", 3, [2], target: 8));
        f.Frames(1);
        Assert.Equal("LEVEL 1", f.Get<Text>("LevelText").text);
        Assert.Equal(objective, f.Get<Text>("ObjectiveText").text);
        Assert.Same(f.Get<Camera>("Main Camera"), It.thiscam);
    }

    [Fact]
    public void The_level_text_counts_from_the_stored_index()
    {
        // The stored index counts from zero and the text from one, so 7 is shown as "LEVEL 8".
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 7);
        f.StartController();
        f.Load(Level([5], [1], [2]));
        f.Frames(1);
        Assert.Equal("LEVEL 8", f.Get<Text>("LevelText").text);
    }

    [Fact]
    public void Taps_on_an_empty_column_or_on_empty_space_select_nothing()
    {
        var calls = Load(Level([5, 4], [], [1]));
        f.Tap("Column2");
        f.TapAt(EmptySpace);
        Assert.Null(It.currentcolumn);
        Assert.Empty(f.Infos());
        Assert.Empty(calls);
    }

    [Fact]
    public void A_first_tap_selects_logs_four_lines_marks_the_column_and_calls_OnSelect()
    {
        var calls = Load(Level([5, 4], [], [1]));
        f.Tap("Column1");
        Assert.Same(Col("Column1"), It.currentcolumn);
        Assert.Equal(SelectColumn1, f.Infos());
        Assert.Equal(["OnSelect"], calls);
        Assert.Equal("Selected", Col("Column1").mr!.material!.Name);
        Assert.Equal("Column", Col("Column2").mr!.material!.Name);
    }

    /// <summary>
    /// The second taps that move nothing once Column1 is selected. Column3 is given three cubes in
    /// the test and so takes no fourth; an empty name stands for a tap on EmptySpace.
    /// </summary>
    public static TheoryData<string, string> RefusedSecondTaps => new()
    {
        { "same column", "Column1" },
        { "full column", "Column3" },
        { "empty space", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedSecondTaps))]
    public void A_second_tap_without_a_move_only_ends_the_selection(string situation, string target)
    {
        // The text only labels the case in the test output; the discard marks the parameter as
        // deliberately unused.
        _ = situation;
        var calls = Load(Level([5, 4], [], [1, 1, 1]));
        f.Tap("Column1");
        f.Log.Clear();
        if (target == "") f.TapAt(EmptySpace); else f.Tap(target);
        Assert.Equal(Deselect, f.Infos());
        Assert.Equal(["OnSelect", "OnUnSelect"], calls);
        Assert.Null(It.currentcolumn);
        Assert.Equal([5f, 4f], Numbers("Column1"));
        Assert.Equal([1f, 1f, 1f], Numbers("Column3"));
        Assert.Equal("Column", Col("Column1").mr!.material!.Name);
    }

    [Fact]
    public void A_move_onto_a_column_with_two_cubes_makes_the_top_cube_its_third()
    {
        var calls = Load(Level([5, 4], [], [2, 3]));
        f.Tap("Column1");
        f.Log.Clear();
        // Must be fetched before the second tap, because afterwards the last cube of Column1 is
        // the 5.
        var cube = Col("Column1").lastcube()!;
        f.Tap("Column3");
        Assert.Equal([5f], Numbers("Column1"));
        Assert.Equal([2f, 3f, 4f], Numbers("Column3"));
        // The destination is set at once, at Column3's x of 1.2 and the height of the third cube,
        // while the cube is still flying. The lists and indicators change in the same tap; only
        // the drawn position needs the frames that follow.
        Assert.Equal(new Vector3(1.2f, 3, 0), cube.gopos);
        Assert.True(cube.InFlight);
        Assert.Equal(["OnSelect", "OnMoveSelect", "OnUnSelect"], calls);
        Assert.Equal(Deselect, f.Infos());   // a move adds no lines of its own
        Assert.Equal("9", f.Get<IndicatorCtrl>("Column3_ind").number!.text);
        Assert.Equal("5", f.Get<IndicatorCtrl>("Column1_ind").number!.text);
        f.Frames(60);
        Assert.Equal(new Vector3(1.2f, 3, 0), cube.GameObject.Position);
    }

    [Fact]
    public void A_move_is_announced_after_both_columns_changed_and_the_end_of_the_selection_after_its_log_lines()
    {
        var seen = new List<string>();
        f.Load(Level([5, 4], [1], [2]));
        // Takes a snapshot at the moment a callback runs: cubes of both columns, their indicator
        // texts, the number of log lines so far and the selected column. Checking after the tap
        // could not tell which of these changed first.
        string Now() => $"{string.Join(" ", Numbers("Column1"))}|{string.Join(" ", Numbers("Column2"))}"
            + $"|{f.Get<IndicatorCtrl>("Column1_ind").number!.text}/{f.Get<IndicatorCtrl>("Column2_ind").number!.text}"
            + $"|lines {f.Infos().Count}|selected {It.currentcolumn?.Name ?? "none"}";
        It.OnMoveSelect += () => seen.Add("move " + Now());
        It.OnUnSelect += () => seen.Add("unselect " + Now());
        f.Frames(1);
        f.Tap("Column1");
        f.Log.Clear();
        f.Tap("Column2");
        // At the move callback the 4 has already landed (1 + 4 = 5 on the indicator), nothing is
        // logged and Column1 is still selected. At the unselect callback the four lines are
        // written and the selection is already null.
        Assert.Equal(
        [
            "move 5|1 4|5/5|lines 0|selected Column1",
            "unselect 5|1 4|5/5|lines 4|selected none",
        ], seen);
    }

    [Fact]
    public void The_callbacks_run_in_the_order_they_were_added_and_after_the_log_lines()
    {
        var order = new List<string>();
        f.Load(Level([5, 4], [], [1]));
        // The count of 4 shows that the whole selection message is logged before the first handler
        // runs.
        It.OnSelect += () => order.Add("first:" + f.Infos().Count);
        It.OnSelect += () => order.Add("second");
        f.Frames(1);
        f.Log.Clear();
        f.Tap("Column1");
        Assert.Equal(["first:4", "second"], order);
    }

    [Fact]
    public void A_selected_non_target_column_logs_only_the_three_targets_and_takes_no_material()
    {
        var calls = Load(Level([5], [4], [1], c4: [3, 3]));
        f.Tap("Column4");
        Assert.Equal(["selection call", "Column1 is not selected", "Column2 is not selected", "Column3 is not selected"], f.Infos());
        Assert.Equal("Column", Col("Column4").mr!.material!.Name);
        // The spare column is still a valid source: its top 3 goes onto Column2's 4.
        f.Tap("Column2");
        Assert.Equal([4f, 3f], Numbers("Column2"));
        Assert.Equal(["OnSelect", "OnMoveSelect", "OnUnSelect"], calls);
    }

    /// <summary>
    /// All targets are 15, so [5, 10] and [7, 8] count as reached. The pairs of cases sit on either
    /// side of the limit: one reached target is too few in a normal level but enough in a tutorial,
    /// and 14.5 does not round up to a win.
    /// </summary>
    public static TheoryData<bool, float[], float[], float[], bool> WinCases => new()
    {
        // tut, column 1, 2, 3 -> won
        { false, [15], [5], [5], false },
        { false, [15], [5, 10], [5], true },
        { false, [15], [5], [7, 8], true },
        { false, [1], [15], [7, 8], true },
        { false, [15], [15], [15], true },
        { true, [1], [1], [15], true },
        { true, [1], [1], [14.5f], false },
    };

    [Theory]
    [MemberData(nameof(WinCases))]
    public void The_win_needs_two_targets_or_one_in_a_tutorial_level(bool tut, float[] c1, float[] c2, float[] c3, bool won)
    {
        f.Load(Level(c1, c2, c3, tut: tut));
        // The rule is asked directly before any frame has run; the flag and the button follow only
        // once a frame evaluates it.
        Assert.Equal(won, It.wincondition());
        f.Frames(1);   // a layout that is won at its start is won on the first frame
        Assert.Equal(won, It.b);
        Assert.Equal(won, f.Find("NextButton").ActiveInHierarchy);
    }

    [Fact]
    public void A_winning_move_is_seen_on_the_next_frame_and_then_taps_do_nothing()
    {
        var calls = Load(Level([15], [5, 4], [6]));
        f.Tap("Column3");
        f.Tap("Column2");   // 5 4 6: the second target reached
        // The win is checked at the start of a frame, before the tap is handled, so the frame that
        // makes the winning move still ends with the flag unset.
        Assert.False(It.b);
        Assert.False(f.Find("NextButton").ActiveInHierarchy);
        f.Frames(1);
        Assert.True(It.b);
        Assert.True(f.Find("NextButton").ActiveInHierarchy);
        Assert.True(f.Find("WinPanel").ActiveSelf);
        Assert.Equal(1, It.next.onClick.Count);

        calls.Clear();
        f.Log.Clear();
        f.Tap("Column2");
        f.Tap("Column3");
        Assert.Empty(calls);
        Assert.Empty(f.Infos());
        Assert.Equal([5f, 4f, 6f], Numbers("Column2"));
        f.Frames(5);
        Assert.Equal(1, It.next.onClick.Count);   // the handler is attached once
    }

    [Fact]
    public void The_frame_after_a_winning_move_shows_the_button_and_does_not_handle_its_tap()
    {
        var calls = Load(Level([15], [5, 4], [6]));
        f.Tap("Column3");
        f.Tap("Column2");   // the second target reached: seen at the start of the next frame
        calls.Clear();
        f.Log.Clear();
        f.Tap("Column2");   // pressed in that very frame
        Assert.True(It.b);
        Assert.True(f.Find("NextButton").ActiveInHierarchy);
        Assert.Null(It.currentcolumn);
        Assert.Empty(calls);
        Assert.Empty(f.Infos());
    }

    [Fact]
    public void A_tap_on_the_first_frame_of_a_layout_won_at_its_start_is_not_handled()
    {
        f.Load(Level([15], [7, 8], [1]));
        var calls = f.RecordCallbacks();
        // Pressed directly, without Load, so that the press falls in the very first frame, where
        // the win (15 and 7 + 8) is noticed before input is handled.
        f.Runtime.Pointer.Press(f.ScreenPointOf("Column2"));
        f.Frames(1);
        Assert.True(It.b);
        Assert.Null(It.currentcolumn);
        Assert.Empty(calls);
        Assert.Empty(f.Infos());
    }

    [Fact]
    public void Only_the_nearest_collider_on_the_interactible_layer_counts()
    {
        // In front of Column1: a box on the default layer (passed through) and, in front of Column2,
        // a box on the layer "Interactible" that carries no column (the tap stops there).
        var s = Level([5, 4], [3], [1]);
        var box = new System.Text.Json.Nodes.JsonObject { ["center"] = Sketch.Vec(0, 2, 0), ["size"] = Sketch.Vec(1.8f, 4.4f, 0.5f) };
        s.Object("Glass", position: [-3.6f, 0, -3], components: Sketch.Comp("BoxCollider", box));
        // A JsonNode can have only one parent, so the second collider needs its own clone of the
        // box.
        s.Object("Shield", position: [-1.2f, 0, -3], components: Sketch.Comp("BoxCollider", (System.Text.Json.Nodes.JsonObject)box.DeepClone()));
        var calls = Load(s);
        // Only the shield changes layer, and it must do so before the first tap. The glass stays
        // on the default layer, which is why the tap on Column1 still gets through.
        f.Find("Shield").Layer = Layers.NameToLayer("Interactible");

        f.Tap("Column2");
        Assert.Null(It.currentcolumn);
        Assert.Empty(calls);
        f.Tap("Column1");
        Assert.Same(Col("Column1"), It.currentcolumn);
        f.Tap("Column2");   // the shield takes the tap: no move, the selection ends
        Assert.Equal([5f, 4f], Numbers("Column1"));
        Assert.Equal([3f], Numbers("Column2"));
        Assert.Equal(["OnSelect", "OnUnSelect"], calls);
    }

    [Fact]
    public void Without_a_live_camera_a_tap_reaches_nothing()
    {
        var calls = Load(Level([5, 4], [], [1]));
        // The screen point is worked out while the camera still exists, then reused after it is
        // destroyed.
        var point = f.ScreenPointOf("Column1");
        World.Destroy(It.thiscam);
        f.TapAt(point);
        Assert.Null(It.currentcolumn);
        Assert.Empty(calls);
        // Checks all entries, not only the infos, so a warning or error about the missing camera
        // would fail the test too.
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void The_next_button_without_a_controller_only_logs_that_there_is_none()
    {
        // Two columns already hold 15, so the frame run by Load shows the next button without any
        // move.
        Load(Level([15], [15], [1]));
        f.Click("NextButton");
        f.Frames(2);
        Assert.Equal(["no level controller: the next level is not loaded"], f.Infos());
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void The_next_button_finishes_the_level_once_even_when_pressed_again_before_the_load()
    {
        var controller = f.StartController();   // the SDK is not ready: it loads nothing of its own
        Load(Level([15], [15], [1]));
        // All six build entries are the same sketch, so whichever index gets loaded has a scene
        // behind it, and the index alone tells which level was asked for.
        f.Content.SetBuildList("sketch", "sketch", "sketch", "sketch", "sketch", "sketch");
        f.Click("NextButton");
        Assert.Equal(["next level called by 2"], f.Infos());
        f.Click("NextButton");   // the load happens at the end of this frame
        // A second completion would have raised the value to 2 and added analytics calls. The
        // stored value 1 goes with scene index 2 and the text "LEVEL 2".
        Assert.Equal(1, controller.leveldata.value);
        Assert.Equal(["levelComplete", "levelStart"], f.Kits.LevelAnalytics.Calls.Select(c => c.Op));
        Assert.Equal(2, f.Runtime.ActiveSceneIndex);
        f.Frames(2);
        Assert.Equal("LEVEL 2", f.Get<Text>("LevelText").text);
        Assert.Equal(2, f.Kits.LevelAnalytics.Calls.Count);
    }

    /// <summary>
    /// Adds the button under the Canvas for the restart tests only; the plain layouts from Level do
    /// not include it.
    /// </summary>
    private static Sketch WithRestartButton(Sketch s) => s.Object("RestartButton", parent: "Canvas", components:
        [
            Sketch.Comp("RectTransform", new System.Text.Json.Nodes.JsonObject { ["anchor"] = Sketch.Vec(1, 0), ["position"] = Sketch.Vec(-120, 110), ["size"] = Sketch.Vec(170, 110) }),
            Sketch.Comp("Image"), Sketch.Comp("Button"), Sketch.Comp("RestartControl"),
        ]);

    [Fact]
    public void The_restart_button_replays_the_level_through_the_controller()
    {
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", 2);
        var controller = f.StartController();
        Load(WithRestartButton(Level([5, 4], [], [1])));
        f.Content.SetBuildList("sketch", "sketch", "sketch", "sketch", "sketch", "sketch");
        // Moves the 4 to Column2 first, so that finding [5, 4] again after the restart proves the
        // scene was really reloaded.
        f.Tap("Column1");
        f.Tap("Column2");
        f.Log.Clear();
        f.Click("RestartButton");
        Assert.Equal(["restart level called by 3"], f.Infos());
        f.Frames(2);
        Assert.Equal(3, f.Runtime.ActiveSceneIndex);
        Assert.Equal([5f, 4f], Numbers("Column1"));   // a fresh copy of the level
        // A restart keeps the stored index at 2, and reports a levelStart for level 3 without a
        // levelComplete.
        Assert.Equal(2, controller.leveldata.value);
        Assert.Equal(["levelStart"], f.Kits.LevelAnalytics.Calls.Select(c => c.Op));
        Assert.Equal(3, f.Kits.LevelAnalytics.Calls[0].Level);
    }

    [Fact]
    public void The_restart_button_without_a_controller_only_logs_that_there_is_none()
    {
        Load(WithRestartButton(Level([5, 4], [], [1])));
        f.Click("RestartButton");
        f.Frames(2);
        Assert.Equal(["no level controller: the level is not restarted"], f.Infos());
        Assert.Equal(0, f.Runtime.ActiveSceneIndex);
    }

    [Fact]
    public void A_destroyed_selection_counts_as_none()
    {
        var calls = Load(Level([5], [4], [1], c4: [3]));
        f.Tap("Column4");
        // The column is destroyed while it is selected. The next tap must then act as a first tap:
        // Column1 becomes selected and OnSelect runs, with no attempt to move a cube from the dead
        // column.
        World.Destroy(Col("Column4"));
        f.Frames(1);
        calls.Clear();
        f.Log.Clear();
        f.Tap("Column1");
        Assert.Same(Col("Column1"), It.currentcolumn);
        Assert.Equal(SelectColumn1, f.Infos());
        Assert.Equal(["OnSelect"], calls);
    }
}
