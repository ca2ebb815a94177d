using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// Compiles the code of the first frame (the renderer, the engine, the game) on a worker thread while
/// the window opens, so that the first picture is not held up by the JIT.
/// </summary>
internal static class Warmup
{
    public static void Start()
    {
        Type[] types = [typeof(FrameRenderer), typeof(LevelRenderer), typeof(CanvasRenderer), typeof(TextBlock), typeof(Paint),
            typeof(Marker), typeof(HandImage), typeof(BoxBatch), typeof(DebugConsole), typeof(FrameStats), typeof(WindowHost), typeof(HostLoop), typeof(HostPause),
            typeof(Engine.UILayout), typeof(Engine.Camera), typeof(Engine.KeyboardInput)];
        var thread = new Thread(() =>
        {
            try { Compile(types); }
            catch (Exception) { /* only a head start: the first frame compiles what is left as it always can */ }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
        thread.Start();
    }

    private static void Compile(Type[] types)
    {
        foreach (var type in types)
        {
            foreach (var m in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { /* a method that cannot be compiled ahead is compiled when first called */ }
            }
        }
    }
}
