using System.Numerics;
using Raylib_cs;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The 9:16 screen drawn straight into a window of any shape: between <see cref="Begin"/> and
/// <see cref="End"/> the viewport is the letterbox and the projection the screen's own pixels, so 2D
/// drawing, the camera's aspect and clip rectangles see the screen and never the window around it.
/// No second surface is drawn and copied in, which under a software renderer costs as much as the
/// frame itself. Clearing and clipping work in framebuffer pixels whatever the viewport, so they go
/// through here.
/// </summary>
internal readonly struct ScreenArea
{
    /// <summary>The plain bars beside or above and below the screen.</summary>
    public static readonly Color BarColour = new(12, 12, 16, 255);

    private readonly int x, y, windowWidth, windowHeight;
    private readonly Matrix4x4 windowProjection;

    private ScreenArea(Letterbox box, int windowWidth, int windowHeight, Matrix4x4 windowProjection)
    {
        (x, y, Width, Height) = (box.X, box.Y, box.Width, box.Height);
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        this.windowProjection = windowProjection;
    }

    /// <summary>The screen's size in render pixels, the engine's screen.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Starts drawing the screen at <paramref name="box"/> of a window of the given render size, with plain bars around it.</summary>
    public static ScreenArea Begin(Letterbox box, int windowWidth, int windowHeight)
    {
        if (box.Width != windowWidth || box.Height != windowHeight) Raylib.ClearBackground(BarColour);
        var area = new ScreenArea(box, windowWidth, windowHeight, Rlgl.GetMatrixProjection());
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts the rows of the framebuffer from the bottom.
        Rlgl.Viewport(box.X, windowHeight - box.Y - box.Height, box.Width, box.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, box.Width, box.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        return area;
    }

    /// <summary>The window's own viewport and projection come back.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(windowProjection);
    }

    /// <summary>Clears the screen alone (colour and depth); the bars around it keep their colour.</summary>
    public void Clear(Color colour)
    {
        Clip(0, 0, Width, Height);
        Raylib.ClearBackground(colour);
        EndClip();
    }

    /// <summary>Later drawing shows only inside this rectangle of the screen (screen pixels); the batch so far is drawn first.</summary>
    public void Clip(float left, float top, float width, float height)
    {
        Rlgl.DrawRenderBatchActive();
        int l = (int)left, t = (int)top, w = Math.Max(0, (int)MathF.Ceiling(width)), h = Math.Max(0, (int)MathF.Ceiling(height));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x + l, windowHeight - (y + t + h), w, h);
    }

    public void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The 3D pass through a perspective camera (Raylib's coordinates), as Raylib's own 3D mode makes
    /// it but for the screen's aspect rather than the window's. <c>Raylib.EndMode3D</c> ends it.
    /// </summary>
    public void BeginPerspective(Vector3 eye, Vector3 target, float fieldOfView)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = Rlgl.CULL_DISTANCE_NEAR * Math.Tan(fieldOfView * 0.5 * Math.PI / 180);
        double right = top * Width / Height;
        Rlgl.Frustum(-right, right, -top, top, Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, Vector3.UnitY));
        Rlgl.EnableDepthTest();
    }
}
