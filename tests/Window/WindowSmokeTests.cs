// The window test opens the real program under a private Xvfb. Debian packages it needs (installed by
// .ci/run): xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Tests.Window;

public sealed class WindowSmokeTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public WindowSmokeTests(XServer x) => this.x = x;

    /// <summary>The objects of level 1 that the test looks for, read from its scene document.</summary>
    private sealed record Level(
        string Source, string Destination, string MovedCube, List<(string Name, string Material)> Cubes,
        string LevelText, (byte, byte, byte) LevelTextColour,
        List<(string Right, (byte, byte, byte) RightColour, string Wrong, (byte, byte, byte) WrongColour)> Marks);

    [SkippableFact]
    public void A_selection_and_a_move_on_level_1_are_drawn_where_the_scene_puts_them()
    {
        Skip.If(x.SkipReason is not null, x.SkipReason);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var level = ReadLevel1(content, out var materials);

        string dir = Directory.CreateTempSubdirectory("quillon-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "move.txt");
            var lines = new List<string>
            {
                "wait 3", // the splash hands over to level 1
                $"print {level.LevelText}",
                $"locate {level.MovedCube}",
                $"tap {level.Source}",
                $"tap {level.Destination}",
                "wait 1.5", // the cube lands
                $"locate {level.LevelText}",
                $"locate {level.Destination}",
            };
            foreach (var (name, _) in level.Cubes) lines.Add($"locate {name}");
            foreach (var m in level.Marks) lines.AddRange([$"print {m.Right}", $"print {m.Wrong}", $"locate {m.Right}"]);
            lines.Add("quit");
            File.WriteAllLines(script, lines);

            var (code, output, error) = RunProgram(x.Display!, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--screenshot", shot);
            Assert.True(code == 0, $"the program ended with {code}: {error}\n{output}");
            var at = Locations(output);
            var said = Prints(output);
            Assert.Equal("LEVEL 1", said[level.LevelText]);

            var png = PngImage.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 200, "the picture is nearly blank");

            // The moved cube now sits above the destination column, and its old place is empty.
            var before = at[level.MovedCube][0];
            var after = at[level.MovedCube][1];
            // Perspective moves a point sideways with its height a little; the columns stand far further apart.
            Assert.InRange(after.X - at[level.Destination][0].X, -10, 10);
            Assert.True(Math.Abs(before.X - after.X) > 50, $"the moved cube did not change columns ({before} to {after})");
            var movedColour = materials[level.Cubes.Single(c => c.Name == level.MovedCube).Material];
            Assert.True(png.Count(before.X, before.Y, 10, p => IsShadeOf(p, movedColour)) < 10,
                $"the moved cube is still drawn at its old place {before}");

            foreach (var (name, material) in level.Cubes)
            {
                var p = at[name][^1];
                int face = png.Count(p.X, p.Y, 20, c => IsShadeOf(c, materials[material]));
                Assert.True(face > 41 * 41 / 4, $"{name} is not drawn at {p} (only {face} pixels of its colour {materials[material]})");
                // The number is drawn on the face: text-dark pixels near the centre.
                Assert.True(png.Count(p.X, p.Y, 12, c => c.R + c.G + c.B < 200) > 8, $"{name} shows no number at {p}");
            }

            var text = at[level.LevelText][0];
            Assert.True(png.Count(text.X, text.Y, 24, c => Near(c, level.LevelTextColour, 40)) > 40,
                $"no level text around {text}");

            foreach (var m in level.Marks)
            {
                bool right = said[m.Right] == "active";
                Assert.Equal(right ? "inactive" : "active", said[m.Wrong]);
                var centre = at[m.Right][0];
                var shown = right ? m.RightColour : m.WrongColour;
                var hidden = right ? m.WrongColour : m.RightColour;
                Assert.True(png.Count(centre.X, centre.Y, 14, c => Near(c, shown, 40)) > 20, $"{(right ? m.Right : m.Wrong)} is not drawn at {centre}");
                Assert.True(png.Count(centre.X, centre.Y, 14, c => Near(c, hidden, 40)) < 3, $"{(right ? m.Wrong : m.Right)} is drawn although it is hidden");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    /// <summary>The pixel is the colour under some light: a multiple of it between a half and a little over one.</summary>
    private static bool IsShadeOf((byte R, byte G, byte B) c, (byte R, byte G, byte B) m)
    {
        double dot = c.R * m.R + c.G * m.G + c.B * m.B, mm = m.R * m.R + m.G * m.G + m.B * m.B;
        double f = dot / mm;
        if (f < 0.5 || f > 1.1) return false;
        double dr = c.R - f * m.R, dg = c.G - f * m.G, db = c.B - f * m.B;
        return dr * dr + dg * dg + db * db < 20 * 20;
    }

    internal static (int Code, string Output, string Error) RunProgram(string display, params string[] args)
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, "quillon");
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quillon.dll") } };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Every <c>NAME at X Y</c> line, in order, by name.</summary>
    private static Dictionary<string, List<(float X, float Y)>> Locations(string output)
    {
        var found = new Dictionary<string, List<(float, float)>>();
        foreach (var line in output.Split('\n'))
        {
            int at = line.LastIndexOf(" at ", StringComparison.Ordinal);
            if (at < 0) continue;
            var xy = line[(at + 4)..].Trim().Split(' ');
            if (xy.Length != 2 || !float.TryParse(xy[0], CultureInfo.InvariantCulture, out float px) || !float.TryParse(xy[1], CultureInfo.InvariantCulture, out float py)) continue;
            string name = line[..at];
            if (!found.TryGetValue(name, out var list)) found[name] = list = [];
            list.Add((px, py));
        }
        return found;
    }

    private static Dictionary<string, string> Prints(string output)
    {
        var said = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) said[line[..colon]] = line[(colon + 2)..].TrimEnd('\r');
        }
        return said;
    }

    private static Level ReadLevel1(string content, out Dictionary<string, (byte, byte, byte)> materials)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json")), options);
        string sceneName = build.RootElement.GetProperty("scenes")[1].GetString()!;
        using var mats = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "materials.json")), options);
        materials = [];
        foreach (var m in mats.RootElement.GetProperty("materials").EnumerateObject()) materials[m.Name] = Hex(m.Value.GetString()!);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "scenes", sceneName + ".json")), options);

        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var nameOfId = new Dictionary<string, string>();
        foreach (var o in objects)
        {
            string name = o.GetProperty("name").GetString()!;
            if (o.TryGetProperty("id", out var id)) nameOfId[id.GetString()!] = name;
            foreach (var c in Components(o))
                if (c.TryGetProperty("id", out var cid)) nameOfId[cid.GetString()!] = name;
        }
        string Ref(JsonElement fields, string field) => nameOfId[fields.GetProperty(field).GetProperty("ref").GetString()!];
        JsonElement? Component(string objectName, string type)
        {
            foreach (var o in objects)
                if (o.GetProperty("name").GetString() == objectName)
                    foreach (var c in Components(o))
                        if (c.GetProperty("type").GetString() == type) return c;
            return null;
        }
        (byte, byte, byte) ColourOf(string objectName, string type, (byte, byte, byte) fallback) =>
            Component(objectName, type) is { } c && c.TryGetProperty("fields", out var f) && f.TryGetProperty("color", out var col) ? Hex(col.GetString()!) : fallback;

        var columns = new List<(string Name, List<string> Cubes)>();
        var cubes = new List<(string, string)>();
        var marks = new List<(string, (byte, byte, byte), string, (byte, byte, byte))>();
        string? levelText = null;
        foreach (var o in objects)
            foreach (var c in Components(o))
            {
                var fields = c.TryGetProperty("fields", out var f) ? f : default;
                switch (c.GetProperty("type").GetString())
                {
                    case "Columnbehavior":
                        columns.Add((o.GetProperty("name").GetString()!, fields.GetProperty("cubes").EnumerateArray().Select(r => nameOfId[r.GetProperty("ref").GetString()!]).ToList()));
                        break;
                    case "CubeNumber":
                        string cube = o.GetProperty("name").GetString()!;
                        var mr = Component(cube, "MeshRenderer")!.Value.GetProperty("fields").GetProperty("material").GetString()!;
                        cubes.Add((cube, mr));
                        break;
                    case "IndicatorCtrl":
                        string r = Ref(fields, "R"), w = Ref(fields, "W");
                        marks.Add((r, ColourOf(r, "Image", (255, 255, 255)), w, ColourOf(w, "Image", (255, 255, 255))));
                        break;
                    case "Interaction":
                        levelText = Ref(fields, "level");
                        break;
                }
            }
        Assert.True(columns.Count >= 3 && levelText is not null, $"{sceneName} has no columns or no level text");
        var source = columns.First(c => c.Cubes.Count > 0);
        var destination = columns.Last(c => c.Name != source.Name && c.Cubes.Count <= 2);
        return new Level(source.Name, destination.Name, source.Cubes[^1], cubes, levelText!, ColourOf(levelText!, "Text", (255, 255, 255)), marks);
    }

    private static IEnumerable<JsonElement> Components(JsonElement o) =>
        o.TryGetProperty("components", out var list) ? list.EnumerateArray() : [];

    private static (byte, byte, byte) Hex(string hex)
    {
        hex = hex.TrimStart('#');
        return (Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));
    }
}
