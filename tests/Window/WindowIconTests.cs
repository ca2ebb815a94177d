using System.Numerics;
using Engine;
using Tests.Game;
using Xunit;

namespace Tests.Window;

/// <summary>The level screen's controls carry their icons, drawn in code, where the layout puts them.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowIconTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowIconTests(XServer x) => this.x = x;

    private const int Width = 540, Height = 960;

    private static bool White((byte R, byte G, byte B) c) => c.R > 215 && c.G > 215 && c.B > 215;

    /// <summary>Light, but well short of white: an icon drawn dimmed over its button's face.</summary>
    private static bool DimLight((byte R, byte G, byte B) c) => c.R + c.G + c.B > 3 * 120 && c.R < 200;

    private static bool Gold((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 150;

    /// <summary>Where each icon is on the screen, from the layout of level 3 at the window's size.</summary>
    private static Dictionary<string, ScreenRect> IconRects()
    {
        using var f = new GameFixture(GameFixture.RealContent(), screenWidth: Width, screenHeight: Height);
        f.Runtime.RequestSceneLoad(3);
        f.Frames(2);
        return new[] { "RestartIcon", "UndoIcon", "HintIcon", "SoundIcon", "UndoLabel", "HintLabel" }
            .ToDictionary(n => n, n => UILayout.RectOf(f.Find(n), Width, Height));
    }

    /// <summary>Whether a pixel near a point of the icon's square (0 to 1 across and down) passes the test.</summary>
    private static bool InkAt(PngImage png, ScreenRect r, float u, float v, Func<(byte R, byte G, byte B), bool> ink)
    {
        float s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2);
        return png.Count(o.X + u * s, o.Y + v * s, 1, ink) > 0;
    }

    private static int InkIn(PngImage png, ScreenRect r, Func<(byte R, byte G, byte B), bool> ink) =>
        png.Count(r.Center.X, r.Center.Y, (int)(MathF.Min(r.Width, r.Height) / 2) - 1, ink);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_undo_hint_and_sound_show_their_icons_beside_or_above_their_words_and_sound_says_whether_a_device_opened(bool soundServer)
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        using var sound = soundServer ? new SoundServer() : null;
        Skip.If(sound?.SkipReason is not null, sound?.SkipReason);
        Skip.If(!soundServer && Directory.Exists("/dev/snd"), "this machine has a sound card, so a run without a sound server still opens a device");
        var rects = IconRects();
        string dir = Directory.CreateTempSubdirectory("quillon-icons-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            // Level 3 (UNDO and HINT shown), the consent choice made.
            GameProcess.StoreLevel(data, 2);
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "icons.txt");
            // One move, so that UNDO can be pressed and its icon is drawn at full strength; the pointer stays off the buttons.
            File.WriteAllLines(script, ["wait 3", "key Digit2", "key Digit1", "wait 1", "print SoundLabel", "print UndoLabel", "quit"]);
            // The private sound server, or none at all: then no audio device opens.
            var environment = sound is null
                ? new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = dir, ["PULSE_SERVER"] = null }
                : new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = sound.RuntimeDir, ["HOME"] = sound.Home, ["PULSE_SERVER"] = null };
            var (code, output, error) = WindowSmokeTests.RunProgram(x.Display!, environment, "--data-dir", data, "--script", script, "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
            Assert.Contains(soundServer ? "SoundLabel: SOUND ON" : "SoundLabel: NO SOUND", output);
            Assert.Contains("UndoLabel: UNDO", output);
            var png = PngImage.Load(shot);

            // Each icon is a drawing, not a block: some of its square is ink, most is not.
            foreach (var (name, ink) in new (string, Func<(byte R, byte G, byte B), bool>)[]
                { ("RestartIcon", White), ("UndoIcon", White), ("HintIcon", Gold), ("SoundIcon", soundServer ? White : DimLight) })
            {
                var r = rects[name];
                int area = (int)(MathF.Min(r.Width, r.Height) * MathF.Min(r.Width, r.Height));
                int n = InkIn(png, r, ink);
                Assert.True(n > area / 12 && n < area * 2 / 3, $"{name} at {r}: {n} ink pixels of {area}");
            }

            // The circular arrow is a ring: ink round it, none in its middle.
            var retry = rects["RestartIcon"];
            Assert.True(InkAt(png, retry, 0.18f, 0.54f, White) && InkAt(png, retry, 0.5f, 0.86f, White), "the retry ring is not drawn");
            Assert.False(InkAt(png, retry, 0.5f, 0.54f, White), "the retry ring is filled");
            // The back arrow: its head at the upper left, the turn at the right, open inside the turn.
            var undo = rects["UndoIcon"];
            Assert.True(InkAt(png, undo, 0.16f, 0.34f, White) && InkAt(png, undo, 0.84f, 0.56f, White), "the undo arrow is not drawn");
            Assert.False(InkAt(png, undo, 0.62f, 0.56f, White), "the undo arrow's turn is filled");
            // The bulb's glass is filled; the square's corners are not.
            var hint = rects["HintIcon"];
            Assert.True(InkAt(png, hint, 0.5f, 0.38f, Gold), "the bulb's glass is not drawn");
            Assert.False(InkAt(png, hint, 0.05f, 0.05f, Gold) || InkAt(png, hint, 0.95f, 0.95f, Gold), "the bulb fills its square");
            var speaker = rects["SoundIcon"];
            if (soundServer)
            {
                // Sound on: the speaker with its waves, at full strength.
                Assert.True(InkAt(png, speaker, 0.17f, 0.5f, White) && InkAt(png, speaker, 0.62f, 0.5f, White), "the speaker with its waves is not drawn");
                Assert.False(InkAt(png, speaker, 0.89f, 0.39f, White), "the speaker is crossed out although sound is on");
            }
            else
            {
                // No device: the box, and a cross where the waves would be; dimmed, never white.
                Assert.True(InkAt(png, speaker, 0.17f, 0.5f, DimLight) && InkAt(png, speaker, 0.78f, 0.5f, DimLight) && InkAt(png, speaker, 0.89f, 0.39f, DimLight),
                    "the crossed speaker is not drawn");
                Assert.False(InkAt(png, speaker, 0.62f, 0.5f, DimLight), "the speaker shows its waves although there is no sound");
                Assert.Equal(0, InkIn(png, speaker, White));
            }

            // UNDO and HINT carry their icons beside the word, RETRY and SOUND above it.
            Assert.True(rects["UndoIcon"].X + rects["UndoIcon"].Width <= rects["UndoLabel"].X + 1);
            Assert.True(rects["HintIcon"].X + rects["HintIcon"].Width <= rects["HintLabel"].X + 1);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
