/*
 * Checks a level's play layer on small levels built in code: undo, hint, sound cues, refused taps,
 * the sound switch and what the screen shows during a tutorial or after a win. PlaySketch adds the
 * same controls to any sketch, and each test class has a Load that builds its level, runs one
 * frame so that the components start, and leaves a known state. The tests then tap columns or
 * click buttons and compare layout, log lines, callbacks and pending sounds. Taps and clicks act
 * at once, while flights, key presses and the win need frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>A level sketch with the play component and the level screen's controls.</summary>
internal static class PlaySketch
{
    /// <summary>
    /// Expects a sketch that already has "Canvas" and "WinPanel", since the controls are placed
    /// under them. References go by name and may point to objects added further down, as "Play"
    /// does with its buttons.
    /// </summary>
    public static Sketch WithControls(this Sketch s)
    {
        s.Object("Play", components:
        [
            Sketch.Comp("LevelPlay", new JsonObject
            {
                ["controls"] = new JsonArray(Sketch.Ref("UndoButton"), Sketch.Ref("HintButton")),
                ["movesText"] = Sketch.Ref("MovesText"),
            }),
            Sketch.Comp("HintControl", new JsonObject
            {
                ["play"] = Sketch.Ref("Play"),
                ["button"] = Sketch.Ref("HintButton"),
                ["marker"] = Sketch.Ref("HintMarker"),
                ["message"] = Sketch.Ref("HintMessage"),
                ["retry"] = Sketch.Ref("RestartButton"),
            }),
        ]);
        Button(s, "UndoButton", 200, Sketch.Comp("UndoControl", new JsonObject { ["play"] = Sketch.Ref("Play") }));
        Button(s, "HintButton", 500);
        Button(s, "SoundButton", 800, Sketch.Comp("SoundControl", new JsonObject { ["icon"] = Sketch.Ref("SoundIcon") }));
        s.Object("SoundLabel", "SoundButton", components: Sketch.Comp("Text"));
        s.Object("SoundIcon", "SoundButton", components: Sketch.Comp("Image"));
        s.Object("RestartButton", "Canvas", components:
        [
            Sketch.Comp("RectTransform", new JsonObject { ["anchor"] = Sketch.Vec(1, 0), ["position"] = Sketch.Vec(-120, 110), ["size"] = Sketch.Vec(170, 110) }),
            Sketch.Comp("Image"),
            Sketch.Comp("Button"),
        ]);
        // The hint message and marker start inactive, so nothing of a hint shows before one is
        // asked for.
        s.Object("HintMessage", "Canvas", active: false, components: Sketch.Comp("Text"));
        s.Object("HintMarker", active: false, components: Sketch.Comp("WorldMarker"));
        s.Object("MovesText", "WinPanel", components: Sketch.Comp("Text"));
        return s;
    }

    /// <summary>
    /// Buttons are 200 wide and the callers place them 300 apart, which leaves 100 free between
    /// neighbours, so a click on one cannot land on the next.
    /// </summary>
    private static void Button(Sketch s, string name, float x, params JsonObject[] extra)
    {
        JsonObject[] components =
        [
            Sketch.Comp("RectTransform", new JsonObject { ["anchor"] = Sketch.Vec(0, 1), ["position"] = Sketch.Vec(x, -100), ["size"] = Sketch.Vec(200, 120) }),
            Sketch.Comp("Image"),
            Sketch.Comp("Button"),
            .. extra,
        ];
        s.Object(name, "Canvas", components: components);
    }
}

public sealed class LevelPlayTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A screen point that must hit neither a column nor a button; a test that moves the layout has
    /// to keep it free.
    /// </summary>
    private static readonly Vector2 EmptySpace = new(5, 5);

    private LevelPlay Play => f.Get<LevelPlay>("Play");
    private Columnbehavior Col(string name) => f.Get<Columnbehavior>(name);

    /// <summary>Sums far from the targets, so that no move of these tests wins.</summary>
    private List<string> Load(Sketch? sketch = null)
    {
        // All cubes together add up to 21, so even one column holding everything stays far below
        // 99. Column4 is full with its three cubes and serves as the column that refuses a drop.
        f.Load((sketch ?? new Sketch()
            .Column("Column1", -3.6f, [5, 4], target: 99)
            .Column("Column2", -1.2f, [1], target: 99)
            .Column("Column3", 1.2f, [2], target: 99)
            .Column("Column4", 3.6f, [3, 3, 3], target: 99, indicator: false)).WithControls());
        // The recorder is attached before the first frame, and the returned list keeps filling
        // afterwards. Tests clear it to look at one action alone.
        var calls = f.RecordCallbacks();
        f.Frames(1);
        // Start-up lines and sounds are dropped, so the indexes and counts in the tests begin with
        // the test's own taps.
        f.Log.Clear();
        f.Runtime.Sound.Clear();
        return calls;
    }

    /// <summary>
    /// Columns are split by bars and each one lists its cubes from the bottom up, so the last
    /// number is the cube that moves next. After 1 to 2 the level reads "5|1 4|2|3 3 3".
    /// </summary>
    private string Layout() => string.Join("|", f.Runtime.FindComponents<Columnbehavior>().Select(c => string.Join(" ", c.cubes.Select(k => k.number))));

    /// <summary>
    /// The first tap selects the source and the second drops its last cube on the target. No frame
    /// runs, so the lists have changed while the cube is still flying.
    /// </summary>
    private void Move(string from, string to)
    {
        f.Tap(from);
        f.Tap(to);
    }

    [Theory]
    // moves as "from>to" column numbers; undos; the layout after; moves left; the undo lines
    [InlineData("1>2", 1, "5 4|1|2|3 3 3", 0, "2>1")]
    [InlineData("1>2 1>3", 1, "5|1 4|2|3 3 3", 1, "3>1")]
    [InlineData("1>2 1>3", 3, "5 4|1|2|3 3 3", 0, "3>1 2>1")]   // more undos than moves: the extra ones do nothing
    [InlineData("1>2 2>1", 2, "5 4|1|2|3 3 3", 0, "1>2 2>1")]   // the same cube there and back, taken back twice
    [InlineData("1>2 1>4", 1, "5 4|1|2|3 3 3", 0, "2>1")]       // the refused move is no move: the undo takes the first back
    [InlineData("", 1, "5 4|1|2|3 3 3", 0, "")]
    public void Undo_takes_back_the_moves_of_the_attempt_in_reverse_and_writes_only_its_own_line(string moves, int undos, string layout, int left, string undoLines)
    {
        var calls = Load();
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Move($"Column{m[0]}", $"Column{m[2]}");
        calls.Clear();
        f.Log.Clear();
        // Every click goes through the button, so an undo beyond the first move meets a disabled
        // button and must write no line.
        for (int i = 0; i < undos; i++) f.Click("UndoButton");
        Assert.Equal(layout, Layout());
        Assert.Equal(left, Play.Moves);
        Assert.Equal(left > 0, f.Get<Button>("UndoButton").interactable);
        Assert.Equal(
            undoLines.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => $"undo: Column{u[0]} back to Column{u[2]}"),
            f.Infos());
        // Undo changes the columns without raising the callbacks of a selection, so listeners to
        // those are not told about it.
        Assert.Empty(calls);
        Assert.Null(f.Get<Interaction>("Main Camera").currentcolumn);
    }

    [Fact]
    public void An_undone_cube_flies_back_on_its_arc_and_lands_on_its_old_slot()
    {
        Load();
        var cube = Col("Column1").lastcube()!;
        // Taken before the move, because the cube's position changes as soon as it flies; it is
        // the exact spot that the undo must restore.
        var home = cube.GameObject.Position;
        Move("Column1", "Column3");
        f.Frames(60);
        // Slots count from 0, and Column3 already holds one cube, so the newcomer lands on slot 1.
        Assert.Equal(Col("Column3").SlotPosition(1), cube.GameObject.Position);
        f.Click("UndoButton");
        Assert.True(cube.InFlight);
        Assert.Equal(home, cube.gopos);
        // The way back leads from x = 1.2 to x = -3.6, so the horizontal speed has to be negative.
        Assert.True(cube.horvel < 0, "flies back toward smaller x");
        f.Frames(2);
        Assert.True(cube.GameObject.Position.Y > Col("Column3").SlotPosition(1).Y, "rises on its arc");
        f.Frames(60);
        Assert.Equal(home, cube.GameObject.Position);
        // The indicators follow the undo as well: 5 + 4 = 9 on Column1 again and the lone 2 on
        // Column3.
        Assert.Equal("9", f.Get<IndicatorCtrl>("Column1_ind").number!.text);
        Assert.Equal("2", f.Get<IndicatorCtrl>("Column3_ind").number!.text);
    }

    [Theory]
    [InlineData("UndoButton")]
    [InlineData("HintButton")]
    public void Undo_or_hint_with_a_column_selected_ends_the_selection_as_a_second_tap_on_it_would_then_acts(string control)
    {
        var calls = Load();
        Move("Column1", "Column2");
        // A move is made first so that undo has something to take back; Column3 is then left
        // selected, with its cube not yet dropped.
        f.Tap("Column3");
        Assert.Equal("Selected", Col("Column3").mr!.material!.Name);
        calls.Clear();
        f.Log.Clear();
        f.Click(control);
        Assert.Null(f.Get<Interaction>("Main Camera").currentcolumn);
        Assert.Equal("Column", Col("Column3").mr!.material!.Name);
        // The selection's own lines and callback, exactly those of a second tap on the selected column, come first.
        Assert.Equal(["deselection call", "Column1 is unselected", "Column2 is unselected", "Column3 is unselected"], f.Infos().Take(4));
        Assert.Equal(["OnUnSelect"], calls);
        if (control == "UndoButton")
        {
            // Column4 writes no unselect line, so the control's own line comes fifth, at index 4.
            Assert.Equal("undo: Column2 back to Column1", f.Infos()[4]);
            Assert.Equal("5 4|1|2|3 3 3", Layout());
        }
        else
        {
            Assert.StartsWith("hint: ", f.Infos()[4]);
            // A hint only points at a move: the layout is still the one after the first move.
            Assert.Equal("5|1 4|2|3 3 3", Layout());
        }
        // The next tap starts a fresh move.
        f.Log.Clear();
        calls.Clear();
        f.Tap("Column2");
        // Had the old selection survived, this tap would have dropped Column3's cube on Column2
        // instead of selecting Column2.
        Assert.Equal("selection call", f.Infos()[0]);
        Assert.Equal(["OnSelect"], calls);
    }

    [Fact]
    public void A_move_plays_pick_up_and_drop_and_counts_once()
    {
        Load();
        f.Tap("Column1");
        // No frame runs in this test, so the pending counts add up from tap to tap.
        Assert.Equal((1, 0), (f.Runtime.Sound.Pending(SoundCue.Pickup), f.Runtime.Sound.Pending(SoundCue.Drop)));
        f.Tap("Column2");
        Assert.Equal((1, 1), (f.Runtime.Sound.Pending(SoundCue.Pickup), f.Runtime.Sound.Pending(SoundCue.Drop)));
        Assert.Equal(1, Play.Moves);
        f.Tap("Column2");
        f.Tap("Column2");   // picked up and put back: no move
        Assert.Equal(1, Play.Moves);
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Drop));
        Assert.Equal(0, f.Runtime.Sound.Pending(SoundCue.Refuse));
    }

    /// <summary>
    /// Where no column refuses, the last value is only a filler: the reason is compared only when a
    /// refusing column is named.
    /// </summary>
    public static TheoryData<string, string, string, string?, Refusal> Taps => new()
    {
        // first tap (or none), second tap, which columns have their collider off, the column that refuses, why
        { "Column1", "Column4", "", "Column4", Refusal.ColumnFull },
        { "Column1", "Column2", "Column2", "Column2", Refusal.SwitchedOff },
        { "", "Column2", "Column2", "Column2", Refusal.SwitchedOff },     // the tutorial refuses a first tap too
        { "Column1", "Column1", "", null, default },                     // same column: cancels
        { "Column1", "empty", "", null, default },                       // empty space: cancels
        { "Column1", "empty", "Column2", null, default },                // a miss is not the switched-off column's
        { "Column1", "Column2", "", null, default },                     // a move
        { "", "Column2", "", null, default },                            // a selection
        { "", "Column5", "", null, default },                            // an empty column picks nothing up
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_refused_tap_shakes_the_refusing_column_and_plays_the_refusal_sound(string first, string second, string off, string? refusing, Refusal why)
    {
        var calls = Load(new Sketch()
            .Column("Column1", -4f, [5, 4], target: 99)
            .Column("Column2", -2f, [1], target: 99)
            .Column("Column3", 0f, [2], target: 99)
            .Column("Column4", 2f, [3, 3, 3], target: 99, indicator: false)
            .Column("Column5", 4f, [], target: 99, indicator: false));
        // A disabled collider is how a tutorial switches a column off, so the refusal can be
        // tested without a tutorial in the scene.
        foreach (var name in off.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Get<BoxCollider>(name).Enabled = false;
        if (first != "") f.Tap(first);
        // Cleared after the first tap, so everything checked below comes from the second one.
        f.Log.Clear();
        calls.Clear();
        if (second == "empty") f.TapAt(EmptySpace); else f.Tap(second);

        var shaken = f.Runtime.FindComponents<RefusalFeedback>().Where(r => r.Count > 0).Select(r => r.GameObject.Name).ToList();
        // Looks over the feedback of every column, so a shake on the wrong column fails as well as
        // a missing one.
        Assert.Equal(refusing is null ? [] : [refusing], shaken);
        Assert.Equal(refusing is null ? 0 : 1, f.Runtime.Sound.Pending(SoundCue.Refuse));
        if (refusing is not null)
        {
            var feedback = f.Get<RefusalFeedback>(refusing);
            Assert.Equal(why, feedback.LastReason);
            Assert.Equal(1f, feedback.Shake);
            // The cast drops the fraction of a frame and the added one makes up for it, so the
            // whole shake time has passed whatever the step is.
            f.Frames((int)(RefusalFeedback.ShakeSeconds / RuntimeFixture.Step) + 1);
            Assert.Equal(0f, feedback.Shake);
        }
        // The interaction's own lines and callbacks stay what they are: a second tap ends the selection,
        // a refused first tap does nothing.
        if (first != "")
        {
            // With a column selected, the second tap ends the selection whether it moves, cancels
            // or is refused, so these two checks hold for all rows with a first tap.
            Assert.Equal("deselection call", f.Infos()[0]);
            Assert.Equal("OnUnSelect", calls[^1]);
        }
        else if (refusing is not null)
        {
            Assert.Empty(f.Infos());
            Assert.Empty(calls);
        }
    }
}

/// <summary>The sound switch: kept under "SOUND_ON", applied to the engine's sound, switched by its button and by M.</summary>
public sealed class SoundSwitchTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// No column can reach 99 here, so no win sound or win panel gets in the way of the switch.
    /// </summary>
    private static Sketch Level() => new Sketch()
        .Column("Column1", -3.6f, [5, 4], target: 99)
        .Column("Column2", -1.2f, [1], target: 99)
        .Column("Column3", 1.2f, [2], target: 99)
        .WithControls();

    private void Load()
    {
        f.Load(Level());
        f.Frames(1);
        f.Log.Clear();
    }

    private string Label => f.Get<Text>("SoundLabel").text;

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void The_stored_choice_holds_from_the_first_frame(int? stored, bool on)
    {
        // The choice has to be stored before the level loads, because the switch applies it when
        // it starts. Only 0 means off: a missing key and an odd value such as 7 both count as on.
        if (stored is { } v) f.Runtime.Prefs.SetInt("SOUND_ON", v);
        Load();
        Assert.Equal(!on, f.Runtime.Sound.Muted);
        Assert.Equal(on ? "SOUND ON" : "SOUND OFF", Label);
        // Reading the choice writes nothing.
        Assert.Equal(stored is not null, f.Runtime.Prefs.HasKey("SOUND_ON"));
        Assert.Empty(f.Log.Messages(LogKind.Warning));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key M")]
    public void The_button_and_the_key_M_switch_sound_and_the_choice_is_kept_for_the_next_run(string how)
    {
        void Switch()
        {
            if (how == "button") f.Click("SoundButton");
            else
            {
                // A key press is only queued and needs a frame to be handled, while the click acts
                // at once.
                f.Runtime.Keys.Press(Key.M);
                f.Frames(1);
            }
        }

        Load();
        Switch();
        // The fallback -1 tells a key that was never written from a stored 0.
        Assert.Equal(0, f.Runtime.Prefs.GetInt("SOUND_ON", -1));
        Assert.True(f.Runtime.Sound.Muted);
        Assert.Equal("SOUND OFF", Label);
        Assert.Equal(["sound off"], f.Log.Messages(LogKind.Info));
        f.Tap("Column1");
        f.Tap("Column2");
        // While muted, cues are dropped rather than held back, so a later switch to on does not
        // play old moves.
        Assert.Equal(0, f.Runtime.Sound.Pending(SoundCue.Pickup) + f.Runtime.Sound.Pending(SoundCue.Drop));

        // The preferences carry over into the new run, so the mute found after the load can only
        // come from the stored choice.
        f.Restart();
        Load();
        Assert.True(f.Runtime.Sound.Muted);
        Switch();
        Assert.Equal(1, f.Runtime.Prefs.GetInt("SOUND_ON", -1));
        Assert.False(f.Runtime.Sound.Muted);
        Assert.Equal("SOUND ON", Label);
        f.Tap("Column1");
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Pickup));
    }
    [Fact]
    public void Without_a_sound_output_the_switch_reads_no_sound_with_the_crossed_speaker_and_switches_nothing()
    {
        f.Runtime.Prefs.SetInt("SOUND_ON", 1);
        // Set before the load, so the switch already finds no output when it starts.
        f.Runtime.Sound.OutputAvailable = false;
        Load();
        Assert.Equal("NO SOUND", Label);
        var button = f.Get<Button>("SoundButton");
        Assert.False(button.interactable);
        f.Runtime.Keys.Press(Key.M);
        f.Frames(1);
        f.Click("SoundButton");
        Assert.Equal("NO SOUND", Label);
        // The stored choice stays 1 although nothing can be heard, so sound is on again in a run
        // that has an output.
        Assert.Equal(1, f.Runtime.Prefs.GetInt("SOUND_ON", -1));
        Assert.Empty(f.Log.Messages(LogKind.Info));
    }

    [Theory]
    [InlineData(true, ImageShape.Speaker)]
    [InlineData(false, ImageShape.SpeakerOff)]
    public void The_switch_shows_a_speaker_while_sound_is_on_and_a_crossed_one_while_it_is_off(bool on, ImageShape shape)
    {
        f.Runtime.Prefs.SetInt("SOUND_ON", on ? 1 : 0);
        Load();
        Assert.Equal(shape, f.Get<Image>("SoundIcon").shape);
        f.Runtime.Keys.Press(Key.M);
        f.Frames(1);
        Assert.Equal(on ? ImageShape.SpeakerOff : ImageShape.Speaker, f.Get<Image>("SoundIcon").shape);
    }
}

/// <summary>What the level screen shows: the undo and hint controls, and a tutorial's instruction line.</summary>
public sealed class LevelScreenTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Column2 is at its target; Column3 onto Column1 makes a second and wins.</summary>
    private void Load(int? levelIndex, string? tutorial, float target = 15)
    {
        // The index is stored and the controller started before the level loads, because the
        // tutorial decides by the index whether it runs. Without a controller the index counts as
        // 0.
        if (levelIndex is { } index)
        {
            f.Runtime.Prefs.SetInt("LEVEL_INDEX", index);
            f.StartController();
        }
        var s = new Sketch()
            .Column("Column1", -3.6f, [10], target)
            .Column("Column2", -1.2f, [15], target)
            .Column("Column3", 1.2f, [5], target)
            .WithControls()
            .Object("Line", "Canvas", components: Sketch.Comp("Text", new JsonObject { ["text"] = "TAP A COLUMN" }));
        if (tutorial is not null)
        {
            // Three hands, one for each column in the tutorial's list.
            for (int i = 1; i <= 3; i++) s.Object($"Hand{i}", active: false, components: Sketch.Comp("WorldMarker"));
            s.Object("Tutor", components: Sketch.Comp(tutorial, new JsonObject
            {
                ["cols"] = new JsonArray(Sketch.Ref("Column1"), Sketch.Ref("Column2"), Sketch.Ref("Column3")),
                ["hands"] = new JsonArray(Sketch.Ref("Hand1"), Sketch.Ref("Hand2"), Sketch.Ref("Hand3")),
                ["maintut"] = Sketch.Ref("Main Camera"),
                ["line"] = Sketch.Ref("Line"),
            }));
        }
        f.Load(s);
        f.Frames(1);
    }

    private bool Shown(string name) => f.Find(name).ActiveInHierarchy;

    [Theory]
    // level index (none: no controller, index 0), tutorial in the scene, controls shown, line shown
    [InlineData(null, "PreTutorial", false, true)]
    [InlineData(1, "Tutorial", false, true)]
    [InlineData(5, "PreTutorial", true, false)]    // the first level's scene again, its tutorial inactive
    [InlineData(6, "Tutorial", true, false)]
    [InlineData(2, null, true, true)]             // a line that no tutorial owns is left alone
    public void Undo_and_hint_show_only_without_a_running_tutorial_and_its_line_only_with_one(int? index, string? tutorial, bool controls, bool line)
    {
        // Index 5 shows the scene of index 0 again, since 5 modulo 5 is 0, yet its tutorial must
        // not run a second time; 1 and 6 pair up in the same way.
        Load(index, tutorial);
        Assert.Equal(controls, Shown("UndoButton"));
        Assert.Equal(controls, Shown("HintButton"));
        Assert.True(Shown("SoundButton"));
        Assert.Equal(line, Shown("Line"));
        // The controls are hidden exactly while the play component counts a tutorial as active.
        Assert.Equal(!controls, f.Get<LevelPlay>("Play").TutorialActive);
    }

    [Fact]
    public void After_the_win_undo_and_hint_are_hidden_undo_is_refused_and_the_win_sound_plays_once()
    {
        Load(2, null);
        f.Tap("Column3");
        f.Tap("Column1");
        // Drops the pick-up and drop cues of the winning move; the win itself is only noticed in
        // the frames that follow.
        f.Runtime.Sound.Clear();
        f.Frames(1);
        Assert.True(f.Get<Interaction>("Main Camera").b);
        f.Frames(1);
        Assert.False(Shown("UndoButton"));
        Assert.False(Shown("HintButton"));
        Assert.True(Shown("SoundButton"));
        // Heard when seen: once the winning cube has landed.
        var cube = f.Get<Columnbehavior>("Column1").lastcube()!;
        // Guards the check below: if the cube had landed already, a missing win cue would prove
        // nothing.
        Assert.True(cube.InFlight);
        Assert.Equal(0, f.Runtime.Sound.Pending(SoundCue.Win));
        while (cube.InFlight) f.Frames(1);
        f.Frames(1);
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Win));
        var play = f.Get<LevelPlay>("Play");
        Assert.Equal(1, play.Moves);
        // Called directly because the button is hidden by now: the play component itself refuses
        // an undo after the win and keeps its move count.
        Assert.False(play.Undo());
        Assert.Equal(1, play.Moves);
        f.Frames(5);
        // Pending cues stay counted across frames, so a win sound repeated in these five frames
        // would show as 2 or more.
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Win));
    }

    [Fact]
    public void A_tutorial_line_goes_when_the_tutorial_reaches_its_end()
    {
        Load(null, "PreTutorial", target: 99);   // no win stops the script half-way
        var tutor = f.Get<TutorialStages>("Tutor");
        Assert.True(Shown("Line"));
        // The tutorial supplies its own moves as pairs of column numbers, so the test follows the
        // script without repeating it. No frame runs in between, so the line must go with the last
        // tap.
        foreach (var (from, to) in tutor.ScriptedMoves())
        {
            f.Tap($"Column{from}");
            f.Tap($"Column{to}");
        }
        Assert.True(tutor.Ended);
        Assert.False(Shown("Line"));
    }
}
