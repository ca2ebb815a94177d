/*
 * Runs the built program to see how it ends, once after printing its version and once for each of
 * two signals. Signalled drives the signal case: it gathers output in the background, waits for a
 * given line, sends the signal through libc and returns the exit code with the joined output. The
 * test then reads the data folder to confirm that progress was saved and the lock released.
 * Repository finds the source tree, from which the expected version is read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine;
using Xunit;

namespace Tests.App;

/// <summary>How the built program ends: <c>--version</c>, and a signal sent to a running game.</summary>
public sealed partial class ProgramEndTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quillon-end-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Version_prints_the_version_the_build_is_given_and_exits_0()
    {
        var (rc, stdout, stderr) = GameProcess.Run("--version");

        string props = File.ReadAllText(Path.Combine(Repository.Root, "Directory.Build.props"));
        // The expected version comes from the build's own property file, so the test needs no edit
        // when the version changes. Without a match the group is empty and the pattern check below
        // fails.
        string version = VersionElement().Match(props).Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal((0, $"quillon {version}\n", ""), (rc, stdout, stderr));
    }

    [GeneratedRegex(@"<Version>([^<]*)</Version>")]
    private static partial Regex VersionElement();

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_signal_ends_a_headless_run_as_a_quit_does(string name, int number)
    {
        // The frame count is large enough that the signal, not the end of the frames, should stop
        // the run.
        var psi = GameProcess.WithDefaultSignals(GameProcess.StartInfo(["--headless", "--frames", "100000000", "--data-dir", data]));
        var (rc, output) = Signalled(psi, number, "Marrow Is Ready");

        Assert.True(rc == 0, $"exit {rc}\n{output}");
        // Whole-line equality also proves the message came on stdout, as a stderr line would start
        // with its mark.
        Assert.Equal($"quillon: quit on {name}", Assert.Single(Lines(output), l => l.Contains(name, StringComparison.Ordinal)));
        Assert.DoesNotContain(Lines(output), l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        // The progress is in the file, and the folder is free for the next copy.
        var prefs = PrefStore.Open(Path.Combine(data, "prefs.json"));
        Assert.True(prefs.HasKey("GDPR_CHOICE_CONFIRMED"), "prefs.json does not hold the consent state");
        using var next = FolderLock.TryTake(data, out string? holder);
        Assert.True(next is not null, $"the data folder is still held by {holder}");
    }

    /// <summary>
    /// Starts the program, waits until a line containing <paramref name="ready"/> is out, sends it the
    /// signal and returns its exit status and its output (stderr lines marked "stderr: ").
    /// </summary>
    internal static (int Rc, string Output) Signalled(ProcessStartInfo psi, int signal, string ready)
    {
        // The output handlers run on other threads while the test thread searches the lines, hence
        // a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        // Null data marks the end of a stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!lines.Any(l => l.Contains(ready, StringComparison.Ordinal)))
            {
                // An early exit fails at once with the output so far, instead of using up the
                // whole minute.
                Assert.False(p.HasExited, $"quillon ended before '{ready}':\n{string.Join('\n', lines)}");
                Assert.True(DateTime.UtcNow < until, $"no '{ready}' within a minute:\n{string.Join('\n', lines)}");
                Thread.Sleep(50);
            }
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), $"quillon did not end within 30 s of signal {signal}");
            // The overload with a timeout can return before the last output events are handled;
            // this one waits for them too, so the joined lines are complete.
            p.WaitForExit(); // the output to its end
            return (p.ExitCode, string.Join('\n', lines));
        }
        finally
        {
            // Reached with a live process when an assertion above failed; left running, it would
            // keep the data folder locked.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>The repository the tests were built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding Quillon.slnx, so it
    /// does not depend on the working directory.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillon.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Quillon.slnx above {AppContext.BaseDirectory}");
    }
}
