using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>How presses and releases become clicks, world taps and looks.</summary>
public sealed class ButtonPressTests : IDisposable
{
    private readonly EngineFixture f = new();
    private readonly Button button, cover;
    private readonly TapCounter world;
    private int clicks, coverClicks;

    // On 540x960 the 1080x1920 canvas is scaled by 0.5: the button spans 220..320 x 455..505 pixels.
    private static readonly Vector2 On = new(270, 480), Off = new(270, 700), OffScreen = new(-20, 480), OnCover = new(450, 100);

    public ButtonPressTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        button = Widget(canvas, "Button", new Vector2(200, 100), Vector2.Zero);
        button.onClick.AddListener(() => clicks++);
        cover = Widget(canvas, "Cover", new Vector2(100, 100), new Vector2(360, -760));
        cover.onClick.AddListener(() => coverClicks++);
        world = new GameObject("World").AddComponent<TapCounter>();
    }

    public void Dispose() => f.Dispose();

    private static Button Widget(GameObject canvas, string name, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.SetParent(canvas);
        var rt = go.AddComponent<RectTransform>();
        rt.size = size;
        rt.position = position;
        return go.AddComponent<Button>();
    }

    private static Vector2 Point(string where) => where switch
    {
        "on" => On,
        "off" => Off,
        "bar" => OffScreen,
        "cover" => OnCover,
        _ => throw new ArgumentException(where),
    };

    /// <summary>
    /// Frames separated by '|'; in each, events in order: "press@on", "release@off", "move@on".
    /// Returns the clicks of the button after each frame.
    /// </summary>
    private List<int> Play(string frames)
    {
        var after = new List<int>();
        foreach (var frame in frames.Split('|', StringSplitOptions.TrimEntries))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (what, where) = (e[..e.IndexOf('@')], Point(e[(e.IndexOf('@') + 1)..]));
                switch (what)
                {
                    case "press": f.Runtime.Pointer.Press(where); break;
                    case "release": f.Runtime.Pointer.Release(where); break;
                    case "move": f.Runtime.Pointer.Move(where); break;
                    case "tap": f.Runtime.Pointer.Tap(where); break;
                }
            }
            f.Frames(1);
            after.Add(clicks);
        }
        return after;
    }

    [Theory]
    // A press and its release in one frame (a script's tap, a quick touchpad tap) click in that frame.
    [InlineData("tap@on", "1", 0)]
    [InlineData("press@on release@on", "1", 0)]
    [InlineData("press@on release@on press@on release@on", "2", 0)]
    // Held down, the button clicks in the frame of the release, over it.
    [InlineData("press@on | move@on | release@on", "0 0 1", 0)]
    // Sliding off before the release cancels; coming back before it does not.
    [InlineData("press@on | move@off | release@off", "0 0 0", 0)]
    [InlineData("press@on | move@off | move@on release@on", "0 0 1", 0)]
    // A release over another button clicks neither.
    [InlineData("press@on | release@cover", "0 0", 0)]
    // A press that started over the world is the world's: its release over the button clicks nothing.
    [InlineData("press@off | release@on", "0 0", 1)]
    [InlineData("tap@off", "0", 1)]
    // The bars around the screen: nothing is pressed.
    [InlineData("tap@bar", "0", 0)]
    [InlineData("press@on | release@bar", "0 0", 0)]
    public void A_button_clicks_on_a_release_over_it_after_a_press_on_it_and_the_world_sees_only_its_own_presses(string frames, string clicksAfter, int worldTaps)
    {
        Assert.Equal(clicksAfter, string.Join(' ', Play(frames)));
        Assert.Equal(worldTaps, world.taps);
        Assert.Equal(0, coverClicks);
    }

    [Fact]
    public void A_lost_pointer_lets_go_of_the_held_button_and_drops_what_was_not_yet_seen()
    {
        Play("press@on");
        f.Runtime.Pointer.Press(Off);
        f.Runtime.Pointer.Cancel();
        Play("release@on");
        Assert.Equal(0, clicks);
        Assert.Equal(0, world.taps);
        Assert.Null(f.Runtime.Pointer.Captured);
    }

    [Theory]
    [InlineData("move@on", PressState.Hover, PressState.Normal)]
    [InlineData("move@cover", PressState.Normal, PressState.Hover)]
    [InlineData("move@off", PressState.Normal, PressState.Normal)]
    [InlineData("press@on", PressState.Pressed, PressState.Normal)]
    // Held and slid off: neither lights up, not even the one now under the pointer.
    [InlineData("press@on | move@cover", PressState.Normal, PressState.Normal)]
    [InlineData("press@on | move@off | move@on", PressState.Pressed, PressState.Normal)]
    [InlineData("press@on | release@on", PressState.Hover, PressState.Normal)]
    // The world's press lights nothing up.
    [InlineData("press@off | move@on", PressState.Normal, PressState.Normal)]
    public void The_look_follows_the_pointer_hovered_over_and_pressed_only_while_held_over_the_pressed_button(string frames, PressState buttonState, PressState coverState)
    {
        Play(frames);
        Assert.Equal((buttonState, coverState), (f.Runtime.Pointer.StateOf(button), f.Runtime.Pointer.StateOf(cover)));
    }

    [Fact]
    public void A_blocking_image_over_a_button_takes_its_hover_and_its_presses()
    {
        var shield = new GameObject("Shield");
        shield.SetParent(button.GameObject.Parent!);
        shield.AddComponent<RectTransform>().size = new Vector2(400, 400);
        shield.AddComponent<Image>();

        Play("move@on | tap@on");

        Assert.Equal(PressState.Normal, f.Runtime.Pointer.StateOf(button));
        Assert.Equal((0, 0), (clicks, world.taps));
    }
}
