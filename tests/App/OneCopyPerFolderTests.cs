/*
 * Starts copies of the built program on a data folder that is locked, on one whose last holder was
 * killed, and with no home folder in the environment. Quillon prepares each start and GameProcess
 * collects the exit code and both output streams. The test process also calls FolderLock itself,
 * to hold the lock against a child or to probe who has it. The temporary folder is what the
 * processes of a test contend for.
 */
using System.Diagnostics;
using Engine;
using Xunit;

namespace Tests.App;

/// <summary>
/// The real program as separate processes on one data folder. Every step waits for something the other
/// process has done (a line it wrote, its exit), never for a stretch of time.
/// </summary>
public sealed class OneCopyPerFolderTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quillon-one-copy-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static ProcessStartInfo Quillon(IEnumerable<string> args, bool noDataFolder = false)
    {
        var psi = GameProcess.StartInfo(args);
        // No display: a window copy that got past the lock would fail to open a window, not hang.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (noDataFolder)
        {
            // On Linux a per-user data folder is looked up in XDG_DATA_HOME or else under HOME;
            // the level check has to finish with neither set.
            psi.Environment.Remove("HOME");
            psi.Environment.Remove("XDG_DATA_HOME");
        }
        return psi;
    }

    private static (int rc, string stdout, string stderr) Finish(Process p) => GameProcess.Finish(p);

    private static (int rc, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Process.Start(Quillon(args))!;
        return Finish(p);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_copy_on_a_held_folder_says_so_in_one_line_and_exits_1(bool headless)
    {
        // Known progress goes in first, so a refused copy that still rewrote prefs.json would show
        // in the comparison at the end.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"entries":{"LEVEL_INDEX":{"int":7}}}""");
        string before = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The test process is the holder, which is why the expected message carries its own
        // process id. The child has to run inside this block, while the lock is held.
        using (var held = FolderLock.TryTake(data, out _))
        {
            Assert.NotNull(held);
            string[] args = headless ? ["--headless", "--frames", "5", "--data-dir", data] : ["--frames", "5", "--data-dir", data];

            var (rc, stdout, stderr) = Run(args);

            Assert.Equal(1, rc);
            string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"the data folder {data} is in use by process {Environment.ProcessId} ({Process.GetCurrentProcess().ProcessName}); one copy of the game runs per data folder", line);
            Assert.Equal("", stdout);
        }
        Assert.Equal(before, File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(data, "player.log")), "the second copy must not touch the first one's log");
    }

    [Fact]
    public void A_copy_that_is_killed_leaves_nothing_that_blocks_the_next_start()
    {
        // The script lies beside the data folder, so Dispose does not remove it and the outer
        // finally has to.
        string script = Path.Combine(data, "..", Path.GetFileName(data) + "-long.txt");
        // Far longer than the test takes, so the first copy is still running when it is killed.
        File.WriteAllText(script, "wait 1000000\n");
        try
        {
            using var first = Process.Start(Quillon(["--headless", "--data-dir", data, "--script", script]))!;
            try
            {
                // The first log line comes after the lock is taken.
                Assert.NotNull(first.StandardOutput.ReadLine());
                Assert.Null(FolderLock.TryTake(data, out string? holder));
                Assert.StartsWith($"process {first.Id} ", holder);

                var (rc, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", data);
                Assert.Equal(1, rc);
                Assert.Contains($"is in use by process {first.Id} ", stderr);
            }
            finally
            {
                first.Kill();
                // Kill does not wait for the process to be gone. Without this wait the next
                // TryTake could still meet the old lock.
                first.WaitForExit();
            }

            // The lock is given back at the end of this statement; kept longer, it would make the
            // copy started next exit with 1.
            using (var again = FolderLock.TryTake(data, out _)) Assert.NotNull(again);
            var (rc2, _, stderr2) = Run("--headless", "--frames", "1", "--data-dir", data);
            Assert.True(rc2 == 0, stderr2);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void The_level_check_needs_no_data_folder()
    {
        using var p = Process.Start(Quillon(["--check-levels"], noDataFolder: true))!;
        var (rc, stdout, stderr) = Finish(p);
        Assert.True(rc == 0, stderr);
        Assert.Contains("scene 5: winnable in", stdout);
    }
}
