using Engine;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>
/// Every text of the level screen and of the consent dialog is drawn at a font size (its line height
/// in screen pixels: the text's size times its canvas's scale) of at least 14 px on the 540 x 960
/// screen, and grows with the screen.
/// </summary>
public sealed class TextSizeTests : IDisposable
{
    public const float SmallestPixels = 14f;

    // The real content with the components of the SDK and of the game.
    private readonly RuntimeFixture f = new(GameFixture.RealContent(), assemblies: [typeof(MarrowSDK.GDPRMan).Assembly, typeof(Quillon.Columnbehavior).Assembly]);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Every text under a canvas, shown now or not, with the pixel size it is drawn at on both screens
    /// once in place (a panel still coming in is drawn smaller on its way).
    /// </summary>
    private List<string> TooSmall()
    {
        var small = new List<string>();
        foreach (var text in f.Runtime.FindComponents<Text>())
        {
            var o = text.GameObject;
            if (UILayout.CanvasOf(o) is not { } canvas) continue;
            float at540 = text.fontSize * canvas.ScaleFor(540, 960);
            float at1080 = text.fontSize * canvas.ScaleFor(1080, 1920);
            if (at540 < SmallestPixels) small.Add($"{o.Parent?.Name}/{o.Name} '{text.text}' {at540:0.#} px");
            Assert.Equal(2 * at540, at1080, 3);
        }
        return small;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void No_text_of_a_level_screen_is_drawn_under_14_px_at_540_by_960(int scene)
    {
        f.Runtime.RequestSceneLoad(scene);
        f.Runtime.Tick(0f);
        f.Frames(2);
        Assert.True(f.Runtime.FindComponents<Text>().Count > 10);
        Assert.Empty(TooSmall());
    }

    [Fact]
    public void No_text_of_the_consent_dialog_or_its_partner_links_is_drawn_under_14_px_at_540_by_960()
    {
        f.Content.SetBuildList("empty");
        f.Content.AddScene("empty", """{ "objects": [] }""");
        f.Runtime.Boot(runStartupHooks: false);
        var dialog = f.Content.Template("GDPRDialog")!.Instantiate();
        var links = f.Find("Links");
        f.Content.Template("GDPRLink")!.Instantiate(links).GetComponentInChildren<Text>(includeInactive: true)!.text = "https://example.com/privacy";
        Assert.Contains(f.Runtime.FindComponents<Text>(), t => t.text == "Manage Data Settings");
        Assert.Contains(f.Runtime.FindComponents<Text>(), t => t.text == "Privacy");
        Assert.Same(dialog, UILayout.CanvasOf(links)!.GameObject);
        Assert.Empty(TooSmall());
    }
}
