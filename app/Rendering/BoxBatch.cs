using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Every box of a frame in one instanced draw: the unit cube is sent to the GPU once, and each frame
/// sends only a centre, a size and a colour per box. The vertex shader shades each face the way
/// <see cref="LevelRenderer"/> did on the CPU (Lambert with a soft sky term, whole 8-bit steps).
/// When the shader cannot be made the caller draws the boxes one by one instead.
/// </summary>
internal sealed unsafe class BoxBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Box
    {
        public Vector3 Centre;
        public Vector3 Size;
        public RColor Colour;
    }

    private const int FloatType = 0x1406, UnsignedByteType = 0x1401; // GL_FLOAT, GL_UNSIGNED_BYTE
    private const int CubeVertices = 36;

    private const string VertexShader =
        """
        #version 330
        layout(location = 0) in vec3 corner;
        layout(location = 1) in vec3 normal;
        layout(location = 2) in vec3 centre;
        layout(location = 3) in vec3 size;
        layout(location = 4) in vec4 colour;
        uniform mat4 mvp;
        uniform vec3 light;
        out vec4 shade;
        void main()
        {
            // Engine space is left-handed; mirroring z gives Raylib's view of it.
            vec3 p = centre + corner * size;
            gl_Position = mvp * vec4(p.x, p.y, -p.z, 1.0);
            float diffuse = max(0.0, dot(normal, -light));
            float f = 0.62 + 0.10 * (0.5 + 0.5 * normal.y) + 0.40 * diffuse;
            vec3 bytes = floor(colour.rgb * 255.0 + 0.5);
            shade = vec4(floor(clamp(bytes * f, 0.0, 255.0)) / 255.0, colour.a);
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    private readonly Shader shader;
    private readonly int mvpLocation, lightLocation;
    private readonly uint vertexArray, cubeBuffer;
    private uint instanceBuffer;
    private int capacity;
    private Box[] boxes = new Box[256];

    public BoxBatch()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        Available = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Available) return;
        mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        lightLocation = Raylib.GetShaderLocation(shader, "light");

        var cube = UnitCube();
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        fixed (float* v = cube) cubeBuffer = Rlgl.LoadVertexBuffer(v, cube.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, FloatType, false, 6 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, FloatType, false, 6 * sizeof(float), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.DisableVertexArray();
        Grow(boxes.Length);
    }

    /// <summary>Whether the GPU path works here; when false, nothing is drawn by <see cref="Draw"/>.</summary>
    public bool Available { get; }

    public int Count { get; private set; }

    public ref readonly Box this[int i] => ref boxes[i];

    public void Clear() => Count = 0;

    public void Add(Vector3 centre, Vector3 size, RColor colour)
    {
        if (Count == boxes.Length) Array.Resize(ref boxes, boxes.Length * 2);
        boxes[Count++] = new Box { Centre = centre, Size = size, Colour = colour };
    }

    /// <summary>Draws the boxes added since <see cref="Clear"/> after whatever the batch holds, lit from <paramref name="light"/> (engine space).</summary>
    public void Draw(Vector3 light)
    {
        if (!Available || Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (Count > capacity) Grow(boxes.Length);
        fixed (Box* b = boxes) Rlgl.UpdateVertexBuffer(instanceBuffer, b, Count * sizeof(Box), 0);

        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        Rlgl.SetUniform(lightLocation, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.DrawVertexArrayInstanced(0, CubeVertices, Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>A new instance buffer of <paramref name="boxCount"/> boxes, bound to the instance attributes.</summary>
    private void Grow(int boxCount)
    {
        Rlgl.EnableVertexArray(vertexArray);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, boxCount * sizeof(Box), true);
        capacity = boxCount;
        int stride = sizeof(Box);
        Rlgl.SetVertexAttribute(2, 3, FloatType, false, stride, 0);
        Rlgl.SetVertexAttribute(3, 3, FloatType, false, stride, 3 * sizeof(float));
        Rlgl.SetVertexAttribute(4, 4, UnsignedByteType, true, stride, 6 * sizeof(float));
        for (uint a = 2; a <= 4; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Six faces of two triangles around the origin, side 1: position and outward normal, in engine space.</summary>
    private static float[] UnitCube()
    {
        var data = new List<float>(CubeVertices * 6);
        Vector3[] normals = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Vector3 a = (n - u - v) / 2, b = (n + u - v) / 2, c = (n + u + v) / 2, d = (n - u + v) / 2;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, a, c, d])
                data.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z]);
        }
        return [.. data];
    }

    public void Dispose()
    {
        if (!Available) return;
        Rlgl.UnloadVertexBuffer(instanceBuffer);
        Rlgl.UnloadVertexBuffer(cubeBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
        Raylib.UnloadShader(shader);
    }
}
