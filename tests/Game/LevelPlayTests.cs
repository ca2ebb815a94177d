using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

/// <summary>A level sketch with the play component and the level screen's controls.</summary>
internal static class PlaySketch
{
    public static Sketch WithControls(this Sketch s)
    {
        s.Object("Play", components: Sketch.Comp("LevelPlay", new JsonObject
        {
            ["controls"] = new JsonArray(Sketch.Ref("UndoButton"), Sketch.Ref("HintButton")),
        }));
        Button(s, "UndoButton", 200, Sketch.Comp("UndoControl", new JsonObject { ["play"] = Sketch.Ref("Play") }));
        Button(s, "HintButton", 500);
        Button(s, "SoundButton", 800, Sketch.Comp("SoundControl"));
        s.Object("SoundLabel", "SoundButton", components: Sketch.Comp("Text"));
        return s;
    }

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

    private static readonly Vector2 EmptySpace = new(5, 5);

    private LevelPlay Play => f.Get<LevelPlay>("Play");
    private Columnbehavior Col(string name) => f.Get<Columnbehavior>(name);

    /// <summary>Sums far from the targets, so that no move of these tests wins.</summary>
    private List<string> Load(Sketch? sketch = null)
    {
        f.Load((sketch ?? new Sketch()
            .Column("Column1", -3.6f, [5, 4], target: 99)
            .Column("Column2", -1.2f, [1], target: 99)
            .Column("Column3", 1.2f, [2], target: 99)
            .Column("Column4", 3.6f, [3, 3, 3], target: 99, indicator: false)).WithControls());
        var calls = f.RecordCallbacks();
        f.Frames(1);
        f.Log.Clear();
        f.Runtime.Sound.Clear();
        return calls;
    }

    private string Layout() => string.Join("|", f.Runtime.FindComponents<Columnbehavior>().Select(c => string.Join(" ", c.cubes.Select(k => k.number))));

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
        for (int i = 0; i < undos; i++) f.Click("UndoButton");
        Assert.Equal(layout, Layout());
        Assert.Equal(left, Play.Moves);
        Assert.Equal(left > 0, f.Get<Button>("UndoButton").interactable);
        Assert.Equal(
            undoLines.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => $"undo: Column{u[0]} back to Column{u[2]}"),
            f.Infos());
        Assert.Empty(calls);
        Assert.Null(f.Get<Interaction>("Main Camera").currentcolumn);
    }

    [Fact]
    public void An_undone_cube_flies_back_on_its_arc_and_lands_on_its_old_slot()
    {
        Load();
        var cube = Col("Column1").lastcube()!;
        var home = cube.GameObject.Position;
        Move("Column1", "Column3");
        f.Frames(60);
        Assert.Equal(Col("Column3").SlotPosition(1), cube.GameObject.Position);
        f.Click("UndoButton");
        Assert.True(cube.InFlight);
        Assert.Equal(home, cube.gopos);
        Assert.True(cube.horvel < 0, "flies back toward smaller x");
        f.Frames(2);
        Assert.True(cube.GameObject.Position.Y > Col("Column3").SlotPosition(1).Y, "rises on its arc");
        f.Frames(60);
        Assert.Equal(home, cube.GameObject.Position);
        Assert.Equal("9", f.Get<IndicatorCtrl>("Column1_ind").number!.text);
        Assert.Equal("2", f.Get<IndicatorCtrl>("Column3_ind").number!.text);
    }

    [Fact]
    public void Undo_while_a_column_is_selected_lets_it_go_quietly_and_takes_the_last_move_back()
    {
        var calls = Load();
        Move("Column1", "Column2");
        f.Tap("Column3");
        Assert.Equal("Selected", Col("Column3").mr!.material!.Name);
        calls.Clear();
        f.Log.Clear();
        f.Click("UndoButton");
        Assert.Null(f.Get<Interaction>("Main Camera").currentcolumn);
        Assert.Equal("Column", Col("Column3").mr!.material!.Name);
        Assert.Equal(["undo: Column2 back to Column1"], f.Infos());
        Assert.Empty(calls);
        Assert.Equal("5 4|1|2|3 3 3", Layout());
        // The next tap starts a fresh move.
        f.Log.Clear();
        f.Tap("Column2");
        Assert.Equal("selection call", f.Infos()[0]);
        Assert.Equal(["OnSelect"], calls);
    }

    [Fact]
    public void A_move_plays_pick_up_and_drop_and_counts_once()
    {
        Load();
        f.Tap("Column1");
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
        foreach (var name in off.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Get<BoxCollider>(name).Enabled = false;
        if (first != "") f.Tap(first);
        f.Log.Clear();
        calls.Clear();
        if (second == "empty") f.TapAt(EmptySpace); else f.Tap(second);

        var shaken = f.Runtime.FindComponents<RefusalFeedback>().Where(r => r.Count > 0).Select(r => r.GameObject.Name).ToList();
        Assert.Equal(refusing is null ? [] : [refusing], shaken);
        Assert.Equal(refusing is null ? 0 : 1, f.Runtime.Sound.Pending(SoundCue.Refuse));
        if (refusing is not null)
        {
            var feedback = f.Get<RefusalFeedback>(refusing);
            Assert.Equal(why, feedback.LastReason);
            Assert.Equal(1f, feedback.Shake);
            f.Frames((int)(RefusalFeedback.ShakeSeconds / RuntimeFixture.Step) + 1);
            Assert.Equal(0f, feedback.Shake);
        }
        // The interaction's own lines and callbacks stay what they are: a second tap ends the selection,
        // a refused first tap does nothing.
        if (first != "")
        {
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
