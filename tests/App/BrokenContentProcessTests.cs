using System.Diagnostics;
using Xunit;

namespace Tests.App;

/// <summary>
/// The built program on a copy of itself whose content is broken where the player would meet it only
/// later (level 4, the consent dialog's link rows) or holds text that is no valid Unicode: the start stops
/// with one line and exit 1, headless and in the level check, and no trace reaches the terminal.
/// </summary>
public sealed class BrokenContentProcessTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quillon-broken-").FullName;
    private string Program => Path.Combine(root, "program");
    private string Data => Path.Combine(root, "data");

    public BrokenContentProcessTests()
    {
        // The program reads the content folder next to it, so the copy is of the whole program.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Program, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private (int rc, string stdout, string stderr) Run(params string[] args)
    {
        var psi = GameProcess.StartInfo(args);
        psi.ArgumentList[0] = Path.Combine(Program, "quillon.dll");
        using var p = Process.Start(psi)!;
        return GameProcess.Finish(p);
    }

    [Theory]
    [InlineData("scenes/level4.json", "\"target1\": {\"ref\": \"col1\"}", "\"target1\": {\"ref\": \"col9\"}", "object 'Main Camera', component Interaction, field 'target1': dangling reference: no object or component has the id 'col9'")]
    [InlineData("templates/GDPRLink.json", "\"button\": { \"ref\": \"button\" }", "\"button\": { \"ref\": \"gone\" }", "object 'GDPRLink', component QuickLinkButton, field 'button': dangling reference: no object or component has the id 'gone'")]
    [InlineData("templates/GDPRDialog.json", "{ \"type\": \"Canvas\", \"fields\": { \"sortOrder\": 50 } }", "{ \"type\": \"Canvas\", \"id\": \"\\ud800\", \"fields\": { \"sortOrder\": 50 } }", "object 'GDPRCanvas', component Canvas, field 'id': the text is not valid Unicode: it holds a lone surrogate (such as \\ud800)")]
    public void A_fault_met_only_later_stops_the_start_with_one_line(string file, string from, string to, string problem)
    {
        string path = Path.Combine(Program, "content", file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        var (rc, stdout, stderr) = Run("--headless", "--frames", "300", "--data-dir", Data);

        Assert.Equal(1, rc);
        Assert.Equal($"{path}: {problem}", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("   at ", stdout);
        Assert.DoesNotContain("   at ", File.ReadAllText(Path.Combine(Data, "player.log")));
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "no frame ran");

        (rc, stdout, stderr) = Run("--check-levels");
        Assert.Equal(1, rc);
        Assert.Contains($"{path}: {problem}", stdout);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }
}
