using Engine;
using Raylib_cs;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// One picture of the game: the background and the level through the main camera, the markers,
/// the canvases and the debug console, all in render pixels (the engine's screen pixels).
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly Fonts fonts;
    private readonly LevelRenderer level;
    private readonly CanvasRenderer canvas;

    public FrameRenderer(ConsoleLogSink log, Task<FontAtlas?[]> preparedFonts)
    {
        fonts = new Fonts(preparedFonts);
        level = new LevelRenderer(fonts);
        canvas = new CanvasRenderer(fonts);
        Console = new DebugConsole(log, fonts);
    }

    public DebugConsole Console { get; }
    public bool UsesTrueType => fonts.UsesTrueType;

    /// <param name="dpi">Render pixels per window unit: Raylib scales 2D drawing by it, so it is undone here.</param>
    public void Draw(Runtime runtime, int width, int height, float dpi, double realTime)
    {
        var camera = Camera.MainOf(runtime);
        Raylib.ClearBackground(Paint.Rl(camera?.backgroundColor ?? new Engine.Color(40, 44, 60)));
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        LevelRenderer.DrawBackground(camera, width, height);
        Rlgl.PopMatrix();
        if (camera is not null)
        {
            Rlgl.DisableBackfaceCulling();
            level.DrawWorld(runtime, camera);
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.PushMatrix();
        if (dpi != 1f) Rlgl.Scalef(1f / dpi, 1f / dpi, 1f);
        if (camera is not null) level.DrawMarkers(camera, width, height, realTime);
        canvas.Draw(runtime, width, height, dpi);
        Console.Draw(width, height, dpi);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        level.Dispose();
        fonts.Dispose();
    }
}
