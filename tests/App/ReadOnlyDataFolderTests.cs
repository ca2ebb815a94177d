using System.Diagnostics;
using Engine;
using Kits;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

/// <summary>
/// A data folder that cannot be written (a read-only disk, a locked-down home): the game runs, says once
/// that progress will not be saved, and leaves the folder as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyDataFolderTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quillon-readonly-").FullName;
    private bool immutable;

    public void Dispose()
    {
        if (immutable) Chattr("-i");
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(data, recursive: true);
    }

    private bool Chattr(string flag)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, data]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Without write permission for a normal user; root passes permissions, so there the folder is made immutable.</summary>
    private void MakeReadOnly()
    {
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (DataFile.FolderIsWritable(data)) immutable = Chattr("+i");
        Skip.If(DataFile.FolderIsWritable(data), "this user can write to any folder here and chattr +i is not available");
    }

    [SkippableFact]
    public void The_game_runs_with_one_warning_and_changes_nothing_in_the_folder()
    {
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{"version":1,"entries":{"LEVEL_INDEX":{"int":3}}}""");
        MakeReadOnly();
        var output = new StringWriter();
        var error = new StringWriter();

        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 240, DataDir = data }, output, error);

        Assert.True(rc == 0, error.ToString());
        Assert.Equal([$"warning: The data folder {data} is read-only: progress will not be saved (nor player.log and the kit journal written)."],
            output.ToString().Split('\n').Where(l => l.StartsWith("warning: ") || l.StartsWith("error: ")));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal("""{"version":1,"entries":{"LEVEL_INDEX":{"int":3}}}""", File.ReadAllText(prefs));
    }
}
