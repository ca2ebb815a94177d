using System.Diagnostics;
using System.Text;
using Engine;
using Xunit;

namespace Tests.App;

/// <summary>
/// The saved progress against what a hostile folder or another user can put in its way, tried on the
/// built program: a named pipe or a link at the save's temporary name, a file that cannot be read,
/// a file that the game accepted and must be able to write back.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProgressFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quillon-progress-").FullName;
    private string Data => Path.Combine(root, "data");
    private string PrefsPath => Path.Combine(Data, "prefs.json");

    public ProgressFileTests() => Directory.CreateDirectory(Data);

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static (int rc, string stdout, string stderr) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("quillon did not end within a minute: it waits on a file");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private (int rc, string stdout, string stderr) Play(int frames = 30) =>
        Run(GameProcess.StartInfo(["--headless", "--frames", frames.ToString(), "--data-dir", Data]));

    private static string[] Problems(string stdout) =>
        [.. stdout.Split('\n').Where(l => l.StartsWith("warning: ") || l.StartsWith("error: "))];

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    public void What_stands_at_the_temporary_name_is_never_opened(string kind)
    {
        File.WriteAllText(PrefsPath, """{"version":1,"entries":{"LEVEL_INDEX":{"int":3}}}""");
        string outside = Path.Combine(root, "elsewhere.txt");
        File.WriteAllText(outside, "another program's file");
        string tmp = PrefsPath + ".tmp";
        if (kind == "fifo")
            using (var p = Process.Start("mkfifo", [tmp])) p.WaitForExit();
        else
            File.CreateSymbolicLink(tmp, outside);

        var (rc, stdout, stderr) = Play();

        Assert.True(rc == 0, stderr);
        Assert.Empty(Problems(stdout));
        Assert.Equal("another program's file", File.ReadAllText(outside));
        Assert.False(File.Exists(tmp) || Directory.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null);
        var saved = PrefStore.Open(PrefsPath);
        Assert.Equal(3, saved.GetInt("LEVEL_INDEX"));
        Assert.True(saved.HasKey("GDPR_ADS"), "the run saved what it added");
    }

    /// <summary>
    /// A progress file of another user that this user may not read. Root reads every file, so there the game
    /// runs as root without the capabilities that pass file permissions (setpriv drops them), which makes the
    /// refusal the system's own, as it is for a normal user.
    /// </summary>
    [SkippableFact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_with_one_warning()
    {
        const string progress = """{"version":1,"entries":{"LEVEL_INDEX":{"int":4}}}""";
        File.WriteAllText(PrefsPath, progress);
        File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
        string script = Path.Combine(root, "script.txt");
        File.WriteAllText(script, "frames 200\nprint LevelText\n");
        var psi = GameProcess.StartInfo(["--headless", "--script", script, "--data-dir", Data]);
        if (Environment.IsPrivilegedProcess)
        {
            Skip.IfNot(File.Exists("/usr/bin/setpriv"), "setpriv (util-linux) is needed to run as root without passing file permissions");
            Run("chown", "4321:4321", PrefsPath);
            string[] wrapped = ["--bounding-set", "-dac_override,-dac_read_search", "--", psi.FileName, .. psi.ArgumentList];
            psi.FileName = "/usr/bin/setpriv";
            psi.ArgumentList.Clear();
            foreach (var a in wrapped) psi.ArgumentList.Add(a);
        }

        var (rc, stdout, stderr) = Run(psi);

        Assert.True(rc == 0, stderr);
        var warning = Assert.Single(Problems(stdout));
        Assert.StartsWith($"warning: The saved progress in {PrefsPath} cannot be read (", warning);
        Assert.EndsWith("); the game plays from the start and nothing will be saved this run.", warning);
        Assert.Contains("LevelText: LEVEL 1\n", stdout);
        Assert.Equal(["kit-events.ndjson", "player.log", "prefs.json"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(PrefsPath));
        Assert.Equal(progress, File.ReadAllText(PrefsPath)); // this test may read it: as root it passes permissions, else it owns the file
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_file_of_800_KB_that_the_game_read_is_saved_and_read_back()
    {
        // Written as a player's editor would: the characters as UTF-8, not escaped.
        string note = new('é', 400_000);
        File.WriteAllText(PrefsPath, "{\"version\":1,\"entries\":{\"LEVEL_INDEX\":{\"int\":3},\"note\":{\"string\":\"" + note + "\"}}}", new UTF8Encoding(false));

        var first = Play();
        Assert.True(first.rc == 0, first.stderr);
        Assert.Empty(Problems(first.stdout));
        var second = Play();
        Assert.True(second.rc == 0, second.stderr);
        Assert.Empty(Problems(second.stdout));

        Assert.InRange(new FileInfo(PrefsPath).Length, 800_000, DataFile.MaxBytes);
        var saved = PrefStore.Open(PrefsPath);
        Assert.Equal((3, note), (saved.GetInt("LEVEL_INDEX"), saved.GetString("note")));
        Assert.True(saved.HasKey("GDPR_ADS"), "the runs saved what they added");
        Assert.Equal(["kit-events.ndjson", "player.log", "prefs.json"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
