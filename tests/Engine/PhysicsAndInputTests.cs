/*
 * Checks ray casts against box colliders, the camera's conversion between world and screen points,
 * and which presses reach the world past a button. The tests build their objects by hand in a
 * fresh runtime whose screen is the fixture's default of 540x960 pixels, and the expected screen
 * positions follow from that size. TapCounter plays the part of the world: it polls the pointer in
 * Update, so its count changes only when f.Frames runs.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Engine;

public sealed class TapCounter : Component
{
    public int taps;
    /// <summary>
    /// Counts frames with a press, not presses: two presses within one frame would add only one.
    /// </summary>
    protected internal override void Update()
    {
        if (Pointer.WentDown) taps++;
    }
}

public sealed class PhysicsAndInputTests : IDisposable
{
    private readonly EngineFixture f = new();

    public PhysicsAndInputTests()
    {
        // Declared before any Box is made, since an unknown name gives -1 and a GameObject refuses
        // that as its layer.
        f.Content.Layers.Declare("Interactible");
        f.Content.Layers.Declare("Other");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The z given is the box's centre. The collider keeps its default size, whose front face lies
    /// 0.5 nearer to the origin.
    /// </summary>
    private static BoxCollider Box(string name, float z, string layer = "Interactible")
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.LocalPosition = new Vector3(0, 0, z);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Each row holds a situation, whether disabled colliders are included, and the name expected,
    /// where null means no hit. The situation selects a case in the test's switch; "nearest" has
    /// none there and leaves both boxes as built.
    /// </summary>
    public static TheoryData<string, bool, string?> Casts => new()
    {
        { "nearest", false, "Near" },
        { "near disabled", false, "Far" },
        { "near inactive", false, "Far" },
        { "near on another layer", false, "Far" },
        { "beyond max distance", false, null },
        { "miss", false, null },
        // Seeing switched-off colliders does not make hidden objects or other layers seen.
        { "near disabled", true, "Near" },
        { "near inactive", true, "Far" },
        { "near on another layer", true, "Far" },
        { "nearest", true, "Near" },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Ray_casts_return_the_nearest_enabled_collider_of_the_layers_asked(string situation, bool includeDisabled, string? expected)
    {
        var near = Box("Near", 5);
        Box("Far", 10);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        float max = float.MaxValue;
        switch (situation)
        {
            case "near disabled": near.Enabled = false; break;
            case "near inactive": near.GameObject.SetActive(false); break;
            case "near on another layer": near.GameObject.Layer = Layers.NameToLayer("Other"); break;
            // 4 falls short of the near box's face at 4.5, so neither box is reached.
            case "beyond max distance": max = 4f; break;
            case "miss": ray = new Ray(Vector3.Zero, -Vector3.UnitZ); break;
        }
        bool hit = Physics.Raycast(ray, out var info, max, Layers.GetMask("Interactible"), includeDisabled);
        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, info.GameObject.Name);
            // Distance runs to the surface, not the centre: 5 - 0.5 = 4.5 for Near and 10 - 0.5 =
            // 9.5 for Far.
            Assert.Equal(expected == "Near" ? 4.5f : 9.5f, info.Distance, 4);
        }
    }

    [Fact]
    public void Screen_points_and_rays_agree()
    {
        var camGo = new GameObject("Cam") { LocalPosition = new Vector3(1, 6, -10) };
        var cam = camGo.AddComponent<Camera>();
        cam.lookAt = new Vector3(0, 2, 0);
        var world = new Vector3(2, 3, 1);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // A round trip: the point is projected to the screen and a ray is sent back through that
        // pixel. The dot product of the two directions is the cosine of the angle between them, so
        // a value near 1 means the ray passes through the point, with room for rounding.
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // The point looked at must land in the middle of the screen, 540/2 by 960/2.
        var centre = cam.WorldToScreenPoint(cam.lookAt);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_and_does_not_reach_the_world()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonGo = new GameObject("Button");
        buttonGo.SetParent(canvas);
        var rt = buttonGo.AddComponent<RectTransform>();
        rt.size = new Vector2(200, 100);
        var button = buttonGo.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var counter = new GameObject("World").AddComponent<TapCounter>();

        // The canvas is 1080x1920 scaled by 0.5 onto 540x960; the button is 100x50 pixels at the centre.
        f.Runtime.Pointer.Tap(new Vector2(270, 480));
        f.Frames(1);
        Assert.Equal((1, 0), (clicks, counter.taps));

        // 60 pixels from the centre, while the button reaches only 25 up and down, so the press
        // goes to the world.
        f.Runtime.Pointer.Press(new Vector2(270, 540));
        f.Frames(1);
        Assert.Equal((1, 1), (clicks, counter.taps));

        // An inactive button takes no presses, so the tap that clicked it before now reaches the
        // world.
        buttonGo.SetActive(false);
        f.Runtime.Pointer.Tap(new Vector2(270, 480));
        f.Frames(1);
        Assert.Equal((1, 2), (clicks, counter.taps));
    }

    [Fact]
    public void A_press_is_seen_for_one_frame_only()
    {
        var counter = new GameObject("World").AddComponent<TapCounter>();
        f.Runtime.Pointer.Press(new Vector2(10, 10));
        // The pointer is never released, so the two extra frames show that holding it down doesn't
        // count as a new press.
        f.Frames(3);
        Assert.Equal(1, counter.taps);
    }
}
