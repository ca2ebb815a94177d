using System.Numerics;
using Engine;
using Quillon;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>What each level's camera shows on the 9:16 screen: every flight whole, the hands over their columns.</summary>
public sealed class LevelFramingTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly GameFixture f = new(GameFixture.RealContent(), screenWidth: Width, screenHeight: Height);

    public void Dispose() => f.Dispose();

    private Camera Load(int scene)
    {
        f.Runtime.RequestSceneLoad(scene);
        f.Frames(2);
        return f.Get<Camera>("Main Camera");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_flight_between_any_two_columns_stays_on_screen_below_the_top_band(int scene)
    {
        var camera = Load(scene);
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        var cube = f.Runtime.FindComponents<CubeNumber>()[0];
        var half = Vector3.Abs(cube.GameObject.LossyScale) / 2;
        var bar = UILayout.RectOf(f.Find("TopBar"), Width, Height);
        float band = bar.Y + bar.Height;
        int slots = LevelCheck.MaxCubesBeforeMove + 1;

        // The highest cube a column can hold leaves from its top slot; a cube lands on slot 0 to 2.
        // Each flight is flown by the game itself, frame by frame, and every corner of the cube is seen.
        float highest = float.MaxValue, left = float.MaxValue, right = float.MinValue;
        string worst = "";
        foreach (var from in columns)
            foreach (var to in columns)
            {
                if (ReferenceEquals(from, to)) continue;
                for (int s = 0; s < slots; s++)
                    for (int e = 0; e < slots; e++)
                    {
                        cube.GameObject.Position = from.SlotPosition(s);
                        cube.setnewtargetposition(to.SlotPosition(e));
                        while (cube.InFlight)
                        {
                            f.Frames(1);
                            for (int k = 0; k < 8; k++)
                            {
                                var corner = cube.GameObject.Position + half * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                                var p = camera.WorldToScreenPoint(corner, Width, Height, out _);
                                if (p.Y < highest) (highest, worst) = (p.Y, $"{from.Name} slot {s} to {to.Name} slot {e}");
                                left = MathF.Min(left, p.X);
                                right = MathF.Max(right, p.X);
                            }
                        }
                    }
            }
        Assert.True(highest > band, $"the flight {worst} reaches {highest:0} px, over the top band (to {band:0} px)");
        Assert.InRange(left, 0f, Width);
        Assert.InRange(right, 0f, Width);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_tutorial_hands_point_at_the_middle_of_their_columns(int scene)
    {
        var camera = Load(scene);
        var tutorial = Assert.Single(f.Runtime.FindComponents<TutorialStages>());
        for (int i = 0; i < tutorial.hands.Length; i++)
        {
            var column = tutorial.cols[i].GameObject;
            var hand = tutorial.hands[i].Position;
            var tip = camera.WorldToScreenPoint(hand, Width, Height, out _);
            // The column's middle at the hand's height, and the column below the tip.
            var middle = camera.WorldToScreenPoint(new Vector3(column.Position.X, hand.Y, column.Position.Z), Width, Height, out _);
            Assert.Equal(middle.X, tip.X, 0.5f);
            Assert.True(tip.Y < camera.WorldToScreenPoint(column.Position, Width, Height, out _).Y);
        }
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(86.4f)]
    public void The_hand_is_drawn_around_its_fingertip(float size)
    {
        var (points, colours) = HandMesh.Triangles(size, new Raylib_cs.Color(255, 209, 102, 255));
        Assert.Equal(points.Count, colours.Count);
        // The fill (the marker's own colour) ends in the finger's tip: lowest at y 0, centred on x 0.
        var fill = points.Where((p, i) => colours[i].R == 255 && colours[i].G == 209 && colours[i].B == 102).ToList();
        Assert.NotEmpty(fill);
        float lowest = fill.Max(p => p.Y);
        Assert.Equal(0f, lowest, 3);
        var tip = fill.Where(p => p.Y > lowest - 0.02f * size).ToList();
        Assert.Equal(0f, (tip.Min(p => p.X) + tip.Max(p => p.X)) / 2, 3);
        // Only the outline's rim and the translucent shadow reach below the tip.
        Assert.True(points.Where((p, i) => colours[i].A == 255).All(p => p.Y <= 0.04f * size), "an opaque part hangs below the fingertip");
    }
}
