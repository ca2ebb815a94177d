using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera at its object's position, looking at <see cref="lookAt"/> with world up as
/// its up direction. Screen points are pixels with the origin at the top left, y down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Vector3 lookAt = new(0, 0, 1);
    public Color backgroundColor = new(40, 44, 60);

    /// <summary>The first live, enabled camera on an active object of the current runtime.</summary>
    public static Camera? Main => MainOf(Runtime.Current);

    /// <summary>The first live, enabled camera on an active object of <paramref name="runtime"/>.</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        var list = runtime.cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    public void GetBasis(out Vector3 forward, out Vector3 right, out Vector3 up)
    {
        var f = lookAt - GameObject.Position;
        forward = f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
        var r = Vector3.Cross(Vector3.UnitY, forward);
        right = r.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(r);
        up = Vector3.Cross(forward, right);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    public Ray ScreenPointToRay(Vector2 p, int width, int height)
    {
        GetBasis(out var forward, out var right, out var up);
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float nx = (2f * p.X / width - 1f) * tan * aspect;
        float ny = (1f - 2f * p.Y / height) * tan;
        var dir = Vector3.Normalize(forward + right * nx + up * ny);
        return new Ray(GameObject.Position, dir);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height, out _);

    /// <summary>The screen point of a world point; <paramref name="depth"/> is its distance along the view direction.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int width, int height, out float depth)
    {
        GetBasis(out var forward, out var right, out var up);
        var v = world - GameObject.Position;
        depth = Vector3.Dot(v, forward);
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = Vector3.Dot(v, right) / (d * tan * aspect);
        float ny = Vector3.Dot(v, up) / (d * tan);
        return new Vector2((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height);
    }
}

/// <summary>A light direction for the renderer's shading.</summary>
public sealed class DirectionalLight : Component
{
    public Vector3 direction = new(-0.4f, -1f, 0.6f);
    public Color color = new(255, 255, 255);
}
