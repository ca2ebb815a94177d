using Raylib_cs;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The 9:16 screen's place in the window's framebuffer, for the few calls that work in framebuffer
/// pixels whatever the viewport: clearing and clipping. Everything else draws in the screen's own
/// pixels through the viewport and projection that <see cref="FrameRenderer"/> sets to the screen.
/// </summary>
/// <param name="X">Left edge of the screen in the window, render pixels.</param>
/// <param name="Y">Top edge of the screen in the window, render pixels.</param>
/// <param name="WindowHeight">The window's height in render pixels (OpenGL counts rows from the bottom).</param>
internal readonly record struct ScreenArea(int X, int Y, int Width, int Height, int WindowHeight)
{
    /// <summary>Clears the screen alone (colour and depth); the bars around it keep their colour.</summary>
    public void Clear(Color colour)
    {
        Clip(0, 0, Width, Height);
        Raylib.ClearBackground(colour);
        EndClip();
    }

    /// <summary>Later drawing shows only inside this rectangle of the screen (screen pixels); the batch so far is drawn first.</summary>
    public void Clip(float x, float y, float width, float height)
    {
        Rlgl.DrawRenderBatchActive();
        int left = (int)x, top = (int)y, w = Math.Max(0, (int)MathF.Ceiling(width)), h = Math.Max(0, (int)MathF.Ceiling(height));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(X + left, WindowHeight - (Y + top + h), w, h);
    }

    public void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }
}
