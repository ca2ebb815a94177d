/*
 * Runs columns, their cubes and their indicators in small scenes that Sketch describes and
 * GameFixture loads and steps. Loading already gives cubes their slots (gopos); the first frame
 * puts them there and fills the indicators, so most tests run one frame before they act. After
 * that, add, remove and arrangecubes set new slots and flights at once, while the cubes move only
 * as frames pass. A flight crosses at 12 units a second along a parabola and ends exactly on the
 * slot.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

public sealed class ColumnAndCubeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scenes and logs are not
    /// shared between cases; Dispose ends the fixture after each.
    /// </summary>
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private Columnbehavior Col(string name) => f.Get<Columnbehavior>(name);

    /// <summary>
    /// Finds the indicator by name, the column's own plus "_ind", and reads its text and which of
    /// its two marks is switched on. Call it only where the sketch made an indicator.
    /// </summary>
    private (string text, bool right, bool wrong) Indicator(string column)
    {
        var ind = f.Get<IndicatorCtrl>(column + "_ind");
        return (ind.number!.text, ind.R!.ActiveSelf, ind.W!.ActiveSelf);
    }

    /// <summary>
    /// Numbers, target, text shown, and whether the target counts as reached. The verdict uses the
    /// sum before truncation: 0.1 + 0.2 shows "0" and still reaches 0.3.
    /// </summary>
    public static TheoryData<float[], float, string, bool> Sums => new()
    {
        { [5, 4, 6], 15, "15", true },
        { [5, 4], 15, "9", false },
        { [5, 4.5f, 5], 15, "14", false },   // 14.5 shows 14: truncation, not rounding
        { [], 15, "0", false },
        { [], 0, "0", true },
        { [-2.5f], -2.5f, "-2", true },       // toward zero, not down
        // 0.1f + 0.2f is exactly 0.3f in 32-bit floats but not when added in doubles.
        { [0.1f, 0.2f], 0.3f, "0", true },
        // 2^24 + 1 is lost in a float sum: 16777216 + 1 + 1 stays 16777216.
        { [16777216, 1, 1], 16777216, "16777216", true },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void The_indicator_shows_the_truncated_float_sum_and_the_exact_float_test(float[] numbers, float target, string shown, bool right)
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, numbers, target));
        f.Frames(1);
        // Exactly one mark is on, so the wrong mark is expected to be the opposite of the right
        // one.
        Assert.Equal((shown, right, !right), Indicator("Column1"));
        Assert.Equal(right, Col("Column1").targetreached());
    }

    [Fact]
    public void Before_start_the_indicator_is_untouched_and_cubes_already_know_their_slots()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 2, [5, 4, 6], extraFields: new JsonObject { ["basedistance"] = 0.5f, ["unitdistance"] = 1.25f }));
        var col = Col("Column1");
        Assert.Equal("", Indicator("Column1").text);
        // Slot i lies at the column's x and at basedistance + i * unitdistance: 0.5, then 0.5 +
        // 1.25 = 1.75, then 0.5 + 2.5 = 3.
        Assert.Equal([new Vector3(2, 0.5f, 0), new Vector3(2, 1.75f, 0), new Vector3(2, 3f, 0)], col.cubes.Select(c => c.gopos));
        Assert.Equal(15f, col.targetnumber);
    }

    [Fact]
    public void At_level_start_every_cube_is_put_on_its_slot_without_a_flight()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", -3, [5, 4, 6]).Column("Column2", 3, [1]));
        f.Frames(1);
        var all = Col("Column1").cubes.Concat(Col("Column2").cubes).ToList();
        Assert.All(all, c => Assert.Equal(c.gopos, c.GameObject.Position));
        // A time of 0 shows that no flight was set up; a cube that had to fly here would carry its
        // duration.
        Assert.All(all, c => Assert.Equal(0f, c.time));
        // With the sketch's default distances slot i is at height i + 1, so the third cube sits at
        // 3 and a lone cube at 1.
        Assert.Equal(new Vector3(-3, 3, 0), Col("Column1").cubes[2].GameObject.Position);
        Assert.Equal(new Vector3(3, 1, 0), Col("Column2").cubes[0].GameObject.Position);
        Assert.Equal(("15", true, false), Indicator("Column1"));
        Assert.Equal(("1", false, true), Indicator("Column2"));
    }

    [Fact]
    public void A_cube_that_no_column_lists_is_placed_at_the_origin_and_held_there()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 3, [5])
            .Object("Loose", position: [4, 5, 6], components: Sketch.Comp("CubeNumber", new JsonObject { ["number"] = 2 })));
        var loose = f.Get<CubeNumber>("Loose");
        f.Frames(1);
        Assert.Equal(Vector3.Zero, loose.GameObject.Position);
        // Moved away by hand to show that the cube is set on its gopos again on a later frame, not
        // just at the start.
        loose.GameObject.Position = new Vector3(1, 1, 1);
        f.Frames(1);
        Assert.Equal(Vector3.Zero, loose.GameObject.Position);
        Assert.Equal(new Vector3(3, 1, 0), Col("Column1").cubes[0].GameObject.Position);
    }

    [Fact]
    public void Cube_labels_show_the_number_from_the_document()
    {
        // No frame is run: the labels must be right as soon as the scene is loaded.
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [7, 4.5f]));
        Assert.Equal(["7", "4.5"], Col("Column1").cubes.Select(c => c.GetComponent<WorldText>()!.text));
    }

    /// <summary>
    /// The time is |dx| / 12 and vervel is dy / time + 100 * time, which makes the height change by
    /// dy exactly when the time is up. For (-6, -2): 6 / 12 = 0.5, then -2 / 0.5 + 100 * 0.5 = 46.
    /// Only a dx above zero gives a positive horvel, so a dx of 0 yields -12.
    /// </summary>
    public static TheoryData<float, float, float, float, float> FlightSetUps => new()
    {
        // dx, dy -> time, horvel, vervel
        { 3, 0, 0.25f, 12, 25 },
        { 3, 1, 0.25f, 12, 29 },
        { -3, 0, 0.25f, -12, 25 },   // the mirror move: same duration, negative speed
        { -6, -2, 0.5f, -12, 46 },
        { 0, 2, 0, -12, 0 },          // no horizontal distance: no flight, vervel untouched
    };

    [Theory]
    [MemberData(nameof(FlightSetUps))]
    public void A_flight_is_set_up_from_the_horizontal_distance(float dx, float dy, float time, float horvel, float vervel)
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5]));
        f.Frames(1);
        var cube = Col("Column1").cubes[0];
        var start = cube.GameObject.Position;
        cube.setnewtargetposition(start + new Vector3(dx, dy, 0));
        Assert.Equal((time, horvel, vervel, 0f), (cube.time, cube.horvel, cube.vervel, cube.t));
        Assert.Equal(start, cube.curpos);
        Assert.Equal(start + new Vector3(dx, dy, 0), cube.gopos);
    }

    [Fact]
    public void The_worked_flight_peaks_at_25_16_above_the_start_and_lands_exactly()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5]));
        f.Frames(1);
        var cube = Col("Column1").cubes[0];
        var start = cube.GameObject.Position;   // (0, 1, 0)
        // The slot also differs in z, which the flight leaves alone until the landing; this tells
        // the last step from the ones before it.
        var slot = start + new Vector3(3, 0, 0.5f);
        cube.setnewtargetposition(slot);

        // Steps of 1/8 second are exact in binary floats, so positions can be compared without a
        // tolerance. At t = 0.125 the height gained is 25 * 0.125 - 100 * 0.015625 = 1.5625, which
        // is 25/16.
        f.Runtime.Tick(0.125f);   // placed at t = 0, then t becomes 0.125
        Assert.Equal(start, cube.GameObject.Position);
        f.Runtime.Tick(0.125f);   // placed at t = 0.125: the peak, halfway across, z not yet moved
        Assert.Equal(new Vector3(1.5f, start.Y + 25f / 16f, start.Z), cube.GameObject.Position);
        Assert.Equal(0.25f, cube.t);
        f.Runtime.Tick(0.125f);   // t has reached time: set on the slot, z included
        Assert.Equal(slot, cube.GameObject.Position);
        Assert.False(cube.InFlight);
    }

    [Fact]
    public void A_flight_follows_the_parabola_frame_by_frame()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5]));
        f.Frames(1);
        var cube = Col("Column1").cubes[0];
        var start = cube.GameObject.Position;
        cube.setnewtargetposition(start + new Vector3(-6, -2, 0));
        // Follows the cube's own t: a frame places the cube at the current t and only then
        // advances it, so the position is checked before the step is added.
        float t = 0;
        while (t < 0.5f)
        {
            f.Frames(1);
            var p = cube.GameObject.Position;
            Assert.Equal(start.X + t * -12f, p.X, 4);
            Assert.Equal(start.Y + 46f * t - 100f * t * t, p.Y, 4);
            t += GameFixture.Step;
        }
        // By now t has reached the flight's 0.5 seconds, and this frame sets the cube on its slot
        // instead of on the curve, so the comparison is exact.
        f.Frames(1);
        Assert.Equal(start + new Vector3(-6, -2, 0), cube.GameObject.Position);
    }

    [Fact]
    public void A_cube_without_horizontal_distance_is_set_on_its_slot_on_the_next_frame()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5, 4]));
        f.Frames(1);
        var col = Col("Column1");
        var top = col.cubes[1];
        col.remove(col.cubes[0]);   // the top cube now belongs on slot 0, straight below
        // The slot is straight below, so dx is 0 and no flight is made; the cube still stays where
        // it was until the next frame.
        Assert.Equal(0f, top.time);
        f.Frames(1);
        Assert.Equal(new Vector3(0, 1, 0), top.GameObject.Position);
        Assert.Equal(("4", false, true), Indicator("Column1"));
    }

    [Fact]
    public void Arranging_in_mid_flight_restarts_the_flight_from_where_the_cube_is()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", -3, [5, 4, 6]).Column("Column2", 3, []));
        f.Frames(1);
        var from = Col("Column1");
        var to = Col("Column2");
        var cube = from.lastcube()!;
        from.remove(cube);
        to.add(cube);
        // The move from x = -3 to 3 takes 6 / 12 = 0.5 seconds. Ten frames must end inside that
        // time, which the InFlight check confirms.
        f.Frames(10);
        var midway = cube.GameObject.Position;
        Assert.True(cube.InFlight);

        to.arrangecubes();
        Assert.Equal((0f, midway), (cube.t, cube.curpos));
        Assert.Equal(new Vector3(3, 1, 0), cube.gopos);
        Assert.Equal(12f, cube.horvel);
        // The new duration covers only the distance left, as the flight now starts at midway
        // rather than at the old column.
        Assert.Equal((3 - midway.X) / 12f, cube.time, 5);
        f.Frames(40);
        Assert.Equal(new Vector3(3, 1, 0), cube.GameObject.Position);
        Assert.Equal(("9", false, true), Indicator("Column1"));
        Assert.Equal(("6", false, true), Indicator("Column2"));
    }

    [Fact]
    public void Arranging_gives_every_listed_cube_a_new_flight_also_on_its_own_slot()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5, 4]));
        f.Frames(1);
        var col = Col("Column1");
        foreach (var c in col.cubes) c.t = 99;   // a marker that the flight set-up must reset
        col.arrangecubes();
        Assert.All(col.cubes, c => Assert.Equal(0f, c.t));
    }

    [Fact]
    public void Add_and_remove_edit_the_list_and_rearrange()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", -3, [5, 4, 6]).Column("Column2", 3, [2, 2]));
        f.Frames(1);
        var a = Col("Column1");
        var b = Col("Column2");
        var top = a.lastcube()!;
        Assert.Equal(6f, top.number);
        a.remove(top);
        b.add(top);
        // Column2 already holds two cubes, so the newcomer gets slot 2 at height 3. No frame has
        // passed: slots, lists and indicators change within the calls themselves.
        Assert.Equal(new Vector3(3, 3, 0), top.gopos);
        Assert.Equal([5f, 4f], a.cubes.Select(c => c.number));
        Assert.Equal([2f, 2f, 6f], b.cubes.Select(c => c.number));
        Assert.Equal(("9", false, true), Indicator("Column1"));
        Assert.Equal(("10", false, true), Indicator("Column2"));
    }

    [Fact]
    public void An_empty_column_has_no_top_cube_and_an_absent_indicator_is_passed_over()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [], indicator: false));
        f.Frames(1);
        var col = Col("Column1");
        Assert.Null(col.lastcube());
        col.arrangecubes();
        Assert.Equal(0f, col.Sum());
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void A_destroyed_indicator_is_passed_over()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", 0, [5]));
        f.Frames(1);
        var ind = f.Get<IndicatorCtrl>("Column1_ind");
        World.Destroy(ind.GameObject);
        // Lists the same cube a second time just to make the column report again. A live indicator
        // would turn to "10"; the text staying "5" shows that it was skipped.
        Col("Column1").add(Col("Column1").cubes[0]);
        Assert.Equal("5", ind.number!.text);
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void Selection_look_swaps_the_first_childs_material_and_logs_each_outcome()
    {
        f.Load(new Sketch { WithInteraction = false }.Column("Column1", -3, [5]).Column("Column2", 3, [1]));
        f.Frames(1);
        var a = Col("Column1");
        var b = Col("Column2");
        var selected = f.Content.Material("Selected")!;
        var own = f.Content.Material("Column")!;
        // The column keeps its own material in m, which desselect needs to undo the selected look.
        Assert.Same(own, a.m);
        Assert.Same(f.Get<MeshRenderer>("Column1_body"), a.mr);

        // Both columns are told which one was chosen. The one that is the argument takes the
        // material, and the other keeps its own and logs that it is not selected.
        a.isslected(a, selected);
        b.isslected(a, selected);
        Assert.Same(selected, a.mr!.material);
        Assert.Same(own, b.mr!.material);

        a.desselect();
        b.desselect();   // never selected: its own material again, and the line all the same
        Assert.Same(own, a.mr.material);
        Assert.Same(own, b.mr.material);
        // The whole list is compared, so each of the four calls must log exactly one line, in call
        // order.
        Assert.Equal(["Column1 is selected", "Column2 is not selected", "Column1 is unselected", "Column2 is unselected"], f.Infos());
    }
}
