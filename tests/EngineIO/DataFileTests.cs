/*
 * Checks how the program treats a path that holds something other than a regular file of at most
 * DataFile.MaxBytes. Make puts the odd thing in place, then the reader or writer under test runs
 * through Bounded on a worker thread, so a blocked open becomes a failed test. The same wording of
 * the problem has to come back from the plain read, the preferences, the script loader, the kit
 * journal and the log sink, while their reactions differ: move aside, throw, or log and go on.
 */
using System.Diagnostics;
using Engine;
using Kits;
using Quillon.Desktop;
using Xunit;

namespace Tests.EngineIO;

/// <summary>
/// Files from outside the program in places where a regular file is expected: a named pipe, a device,
/// a folder, a file far too large. None is opened in a way that can wait or read without end.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and log.
    /// </summary>
    private readonly PrefsFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string At(string name) => Path.Combine(folder.Dir, name);

    /// <summary>Puts something of the given kind at the path: "fifo", "zero" (a link to /dev/zero), "folder", "big" (1 MB and a byte) or "full" (exactly 1 MB).</summary>
    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                // The wait matters: the pipe has to exist before the code under test looks at the
                // path, or the case would test a missing file.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "big":
                // One byte over the limit is the smallest size that must be refused; "full" is its
                // accepted neighbour.
                File.WriteAllBytes(path, new byte[DataFile.MaxBytes + 1]);
                break;
            case "full":
                File.WriteAllBytes(path, new byte[DataFile.MaxBytes]);
                break;
        }
    }

    // A read that waits for a writer would hang the whole test run: fail instead.
    private T Bounded<T>(Func<T> read) => folder.OnWorker(read, "the read did not return: it waits on the file");

    [Theory]
    [InlineData("fifo", "it is a named pipe, not a regular file")]
    [InlineData("zero", "it is a character device, not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("big", "it is larger than 1 MB")]
    public void Only_a_regular_file_of_at_most_1_MB_is_read(string kind, string problem)
    {
        Make(kind, At("x"));
        // The tuple is evaluated from left to right, so Read has set p before p is copied into the
        // second element.
        var (bytes, said) = Bounded(() => (DataFile.Read(At("x"), DataFile.MaxBytes, out string? p), p));
        Assert.Null(bytes);
        Assert.Equal(problem, said);
    }

    [Fact]
    public void A_file_of_exactly_the_limit_is_read_whole_and_a_missing_one_is_no_problem()
    {
        Make("full", At("x"));
        Assert.Equal(DataFile.MaxBytes, DataFile.Read(At("x"), DataFile.MaxBytes, out string? problem)!.Length);
        Assert.Null(problem);
        // A missing file gives null bytes and a null problem, so a caller has to look at the
        // problem, not at the bytes, to tell absent from refused.
        Assert.Null(DataFile.Read(At("nothing"), DataFile.MaxBytes, out problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("fifo", "it is a named pipe, not a regular file")]
    [InlineData("zero", "it is a character device, not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("big", "it is larger than 1 MB")]
    public void Preferences_that_are_no_regular_file_of_sane_size_are_moved_aside_with_one_error(string kind, string problem)
    {
        Make(kind, folder.PrefsPath);

        var store = Bounded(() => PrefStore.Open(folder.PrefsPath));

        Assert.Equal(0, store.Count);
        string error = Assert.Single(folder.Log.Messages(LogKind.Error));
        Assert.Contains($"could not be read ({problem}); it was moved to {folder.PrefsPath}.corrupt-", error);
        // File.Exists is false for a folder, so both checks are needed to show that the name is
        // free again.
        Assert.False(File.Exists(folder.PrefsPath) || Directory.Exists(folder.PrefsPath));
        // The store must stay usable after the move: a save now creates a regular file at the
        // freed name.
        store.SetInt("LEVEL_INDEX", 2);
        store.Save();
        Assert.Equal(2, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
    }

    [Fact]
    public void Preferences_with_a_byte_order_mark_are_read()
    {
        // EF BB BF is the UTF-8 byte order mark. It must be skipped, not taken for broken JSON,
        // which would leave a .corrupt- file and an error.
        File.WriteAllBytes(folder.PrefsPath, [0xEF, 0xBB, 0xBF, .. """{"version":1,"entries":{"LEVEL_INDEX":{"int":4}}}"""u8]);
        Assert.Equal(4, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
        Assert.Empty(folder.Log.Entries);
        Assert.Equal(["prefs.json"], folder.Files());
    }

    [Theory]
    [InlineData("fifo", "it is a named pipe, not a regular file")]
    [InlineData("big", "it is larger than 1 MB")]
    public void A_script_that_is_no_regular_file_of_sane_size_stops_the_run_before_it_starts(string kind, string problem)
    {
        Make(kind, At("script.txt"));
        // Assert.Throws runs inside the worker, so the exception is caught there and handed back
        // as an ordinary result.
        var e = Bounded(() => Assert.Throws<ScriptException>(() => ScriptRunner.Load(At("script.txt"))));
        Assert.Equal($"script {At("script.txt")}: cannot read it: {problem}", e.Message);
    }

    [Fact]
    public void A_named_pipe_as_the_kit_journal_is_one_error_and_the_calls_go_on()
    {
        Make("fifo", At(KitJournal.FileName));
        var journal = KitJournal.InDataFolder(folder.Dir, () => 0);

        // Two records give one error and no exception. The returned 0 is there because Bounded
        // takes a function with a result.
        Bounded(() =>
        {
            journal.Record("social", "activateApp");
            journal.Record("social", "activateApp");
            return 0;
        });

        Assert.Equal([$"Kit journal: cannot write to {At(KitJournal.FileName)}: it is a named pipe, not a regular file"], folder.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void A_named_pipe_as_player_log_is_left_alone_and_said()
    {
        Make("fifo", At("player.log"));
        // Opening a pipe for writing waits until a reader appears, so the constructor itself is
        // bounded.
        using var sink = Bounded(() => new FileLogSink(At("player.log")));
        // Writing to a sink that has no file must not throw; the reason stays readable in Problem.
        sink.Write(new LogEntry(LogKind.Info, "not written"));
        Assert.Equal($"{At("player.log")} is not written: it is a named pipe, not a regular file", sink.Problem);
    }
}
