using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillon.Desktop;
using Quillon.Desktop.Rendering;
using Raylib_cs;

namespace Minimal;

/// <summary>
/// The plainest Raylib-cs program that draws what a level of the game draws: the background, the
/// floor plane, every box with its edges, the numbers on the cubes, the pointing hand and the
/// canvas's rectangles, marks and texts, all read from a scene document. In a window of another
/// shape than 9:16 it letterboxes the picture the way the game does. It times its frames with the
/// game's own frame timer, so `--stats` (and `--uncapped`) report the same figures the game's do.
/// </summary>
public static class Program
{
    private const string Usage = "usage: minimal --scene FILE --materials FILE [--size WxH] [--frames N] [--stats] [--uncapped] [--screenshot FILE]";

    public static unsafe int Main(string[] args)
    {
        string? scenePath = null, materialsPath = null, screenshot = null;
        int width = 540, height = 960, frameLimit = 0;
        bool stats = false, uncapped = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scenePath = Next(); break;
                case "--materials": materialsPath = Next(); break;
                case "--screenshot": screenshot = Next(); break;
                case "--stats": stats = true; break;
                case "--uncapped": uncapped = true; break;
                case "--frames": frameLimit = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size":
                    var wh = Next().Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default: Console.Error.WriteLine($"minimal: unknown option {args[i]}\n{Usage}"); return 2;
            }
        }
        if (scenePath is null || materialsPath is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var level = LevelPicture.Load(scenePath, materialsPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(width, height, "minimal");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        level.LoadFonts();

        var frameStats = new FrameStats { Uncapped = uncapped };
        frameStats.Scene(0);
        long wallStart = Stopwatch.GetTimestamp();
        int frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            frameStats.BeginFrame();
            bool last = frameLimit > 0 && frames + 1 >= frameLimit;

            Raylib.BeginDrawing();
            int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
            var area = ScreenArea.Begin(Letterbox.Fit(windowWidth, windowHeight), windowWidth, windowHeight);
            level.Draw(area, (frameStats.FrameStart - wallStart) / (double)Stopwatch.Frequency);
            area.End();
            Rlgl.DrawRenderBatchActive();
            frameStats.WorkDone();
            if (last && screenshot is not null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            frames++;
            frameStats.EndFrame();
            if (last) break;
        }
        level.UnloadFonts();
        Raylib.CloseWindow();
        if (stats) Console.Out.WriteLine(frameStats.Report());
        return 0;
    }
}
