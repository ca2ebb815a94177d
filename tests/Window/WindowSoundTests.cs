using System.Diagnostics;
using Xunit;

namespace Tests.Window;

/// <summary>The game in a window makes its sounds on a real sound server, and none once M has switched sound off.</summary>
[Collection(LiveWindows.Name)]
public sealed class WindowSoundTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowSoundTests(XServer x) => this.x = x;

    /// <summary>Louder than this is a sound; a sound peaks at 15,000 to 30,000 here, silence at 0.</summary>
    private const int Heard = 4000;

    private const int Silent = 300;

    [SkippableFact]
    public void Picking_up_dropping_and_winning_are_heard_and_after_M_nothing_is()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        using var sound = new SoundServer();
        Skip.If(sound.SkipReason is not null, sound.SkipReason);
        string dir = Directory.CreateTempSubdirectory("quillon-sound-run-").FullName;
        try
        {
            string script = Path.Combine(dir, "sound.txt");
            // Each step prints a line, which the test stamps with its clock as it comes: the sound of the
            // step's frame was handed to the device just before. A second apart, so no two sounds meet.
            File.WriteAllLines(script,
            [
                "wait 3", "print LevelText",            // 0: level 1, nothing sounding
                "wait 1", "tap Column1", "print LevelText",   // 1: pick up
                "wait 1", "tap Column3", "print LevelText",   // 2: drop, no win
                "wait 1", "tap Column2", "print LevelText",   // 3: pick up
                "wait 1", "tap Column3", "print LevelText",   // 4: drop, and the win
                "wait 2", "key M", "frames 2", "print SoundLabel", // 5: sound off
                "wait 0.5", "tap NextButton", "wait 1.5", "print LevelText", // 6: level 2 (NEXT's click unheard)
                "tap Column2", "print LevelText",       // 7: pick up, unheard
                "wait 1", "tap Column3", "print LevelText",   // 8: drop, unheard
                "wait 1", "quit",
            ]);
            using var recording = sound.Record();
            var lines = new List<(string Line, double At)>();
            var start = WindowSmokeTests.ProgramStart(x.Display!, "--data-dir", Path.Combine(dir, "data"), "--script", script);
            sound.Environ(start);
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (lines) lines.Add((e.Data, recording.Now));
            };
            var error = game.StandardError.ReadToEndAsync();
            game.BeginOutputReadLine();
            if (!game.WaitForExit(90_000))
            {
                game.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not end within 90 s");
            }
            game.WaitForExit();
            Thread.Sleep(300);   // the last of the recording
            Assert.True(game.ExitCode == 0, $"the program ended with {game.ExitCode}: {error.Result}");
            List<(string Line, double At)> said;
            lock (lines) said = lines.Where(l => l.Line.StartsWith("LevelText: ", StringComparison.Ordinal) || l.Line.StartsWith("SoundLabel: ", StringComparison.Ordinal)).ToList();
            Assert.True(said.Count == 9, string.Join('\n', lines.Select(l => l.Line)));
            Assert.Equal("LevelText: LEVEL 1", said[0].Line);
            Assert.Equal("SoundLabel: SOUND OFF", said[5].Line);
            Assert.Equal("LevelText: LEVEL 2", said[6].Line);
            Assert.True(recording.Count > SoundServer.Rate * 5, $"only {recording.Count} samples were recorded");

            string Report(double from, double to) => $"peak {recording.Peak(from, to)} from {from:0.00} to {to:0.00} s; steps at {string.Join(", ", said.Select(s => s.At.ToString("0.00")))}";
            void Loud(int step, double from, double to, string what) =>
                Assert.True(recording.Peak(said[step].At + from, said[step].At + to) > Heard, $"{what} is not heard: {Report(said[step].At + from, said[step].At + to)}");
            void Quiet(double from, double to, string what) =>
                Assert.True(recording.Peak(from, to) < Silent, $"{what} is heard: {Report(from, to)}");

            Quiet(said[0].At - 0.6, said[0].At + 0.6, "the level before any move");
            Loud(1, -0.3, 0.3, "the pick-up");
            Loud(2, -0.3, 0.3, "the drop");
            // A drop is short: what sounds well after the winning drop is the win's own sound.
            Quiet(said[2].At + 0.4, said[2].At + 0.9, "something after a drop that does not win");
            Loud(3, -0.3, 0.3, "the second pick-up");
            Loud(4, -0.3, 0.3, "the winning drop");
            Loud(4, 0.4, 1.6, "the win");
            Quiet(said[5].At, said[8].At + 0.8, "sound after M");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
