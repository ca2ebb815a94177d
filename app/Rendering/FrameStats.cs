using System.Diagnostics;
using System.Globalization;

namespace Quillon.Desktop.Rendering;

/// <summary>
/// The window's own frame timer: the time of each frame's work on the main thread (input, the engine
/// tick, walking the scene and handing the draw calls to OpenGL; not the buffer swap and the wait for
/// vsync), the interval from one frame's start to the next, the CPU time the whole process spent in
/// that interval (every thread, so a software renderer's rasterising threads too), the bytes each
/// frame allocated on the managed heap, and when the first frame appeared. The figures are those of
/// the scene on screen: a scene load starts them again, so a level's frames are not mixed with the
/// splash's.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames of a scene before this one count as warm-up for the allocation figure (its load, its first draws).</summary>
    public const int WarmUpFrames = 120;

    private readonly float[] cpuMs;
    private readonly float[] frameMs;
    private readonly float[] processMs;
    private int count;
    private int scene = int.MinValue, sceneFrames, firstFrameOfScene = 1;
    private long steadyAllocated;
    private int steadyFrames, allocatingFrames;
    private double firstFrameMs = double.NaN;

    public FrameStats(int capacity = 1 << 16)
    {
        cpuMs = new float[capacity];
        frameMs = new float[capacity];
        processMs = new float[capacity];
    }

    public int Frames { get; private set; }

    /// <summary>The frames run without the frame-rate cap and vsync: the interval is then the whole frame's own time.</summary>
    public bool Uncapped { get; init; }

    private long frameStart, previousStart, workEnd, allocatedBefore, interval;
    private TimeSpan previousProcess, process;
    private bool timing;

    /// <summary>When the frame being timed began (a <see cref="Stopwatch"/> timestamp).</summary>
    public long FrameStart => frameStart;

    /// <summary>A frame begins: the ticks since the previous one began (0 for the first).</summary>
    public long BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var processNow = Environment.CpuUsage.TotalTime;
        interval = timing ? frameStart - previousStart : 0;
        process = timing ? processNow - previousProcess : TimeSpan.Zero;
        previousStart = frameStart;
        previousProcess = processNow;
        timing = true;
        return interval;
    }

    /// <summary>Nothing ran for a while (the window was minimised): the next interval starts now.</summary>
    public void Restart()
    {
        previousStart = Stopwatch.GetTimestamp();
        previousProcess = Environment.CpuUsage.TotalTime;
    }

    /// <summary>The frame's work is handed to OpenGL; what follows is the swap and the wait.</summary>
    public void WorkDone() => workEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame is on screen: its figures are recorded (its interval and process time are those up to its start).</summary>
    public void EndFrame()
    {
        Record(workEnd - frameStart, interval, process, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        if (Frames == 1) FirstFrameShown();
    }

    /// <summary>The frame about to be recorded shows scene <paramref name="buildIndex"/>; a different one than before starts the figures again.</summary>
    public void Scene(int buildIndex)
    {
        if (buildIndex == scene) return;
        scene = buildIndex;
        count = 0;
        sceneFrames = 0;
        steadyAllocated = 0;
        steadyFrames = allocatingFrames = 0;
        firstFrameOfScene = Frames + 1;
    }

    public void Record(long cpuTicks, long frameTicks, TimeSpan processCpu, long allocatedBytes)
    {
        Frames++;
        sceneFrames++;
        int i = count < cpuMs.Length ? count++ : sceneFrames % cpuMs.Length;
        cpuMs[i] = (float)(cpuTicks * 1000.0 / Stopwatch.Frequency);
        frameMs[i] = (float)(frameTicks * 1000.0 / Stopwatch.Frequency);
        processMs[i] = (float)processCpu.TotalMilliseconds;
        if (sceneFrames > WarmUpFrames)
        {
            steadyFrames++;
            steadyAllocated += allocatedBytes;
            if (allocatedBytes > 0) allocatingFrames++;
        }
    }

    /// <summary>Milliseconds from the start of the process to the end of the first frame.</summary>
    public void FirstFrameShown()
    {
        if (!double.IsNaN(firstFrameMs)) return;
        firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public static double Percentile(float[] sortedValues, int n, double p)
    {
        if (n == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return sortedValues[Math.Clamp(rank, 0, n - 1)];
    }

    public string Report()
    {
        // The first frame of a scene carries its load (and at start the compilation of every drawing path).
        int skip = Math.Min(1, count);
        int n = count - skip;
        var cpu = cpuMs[skip..count];
        var frame = frameMs[skip..count];
        var process = processMs[skip..count];
        Array.Sort(cpu);
        Array.Sort(frame);
        Array.Sort(process);
        var ci = CultureInfo.InvariantCulture;
        return string.Create(ci,
            $"""
            frames: {Frames} (figures over frames {firstFrameOfScene + skip} to {firstFrameOfScene + count - 1}, scene {scene})
            cpu ms per frame: median {Percentile(cpu, n, 50):0.000}, p99 {Percentile(cpu, n, 99):0.000}, max {(n > 0 ? cpu[n - 1] : double.NaN):0.000}
            frame interval ms{(Uncapped ? " (uncapped)" : "")}: median {Percentile(frame, n, 50):0.00}, p99 {Percentile(frame, n, 99):0.00}
            process cpu per frame ms (all threads): median {Percentile(process, n, 50):0.000}, p99 {Percentile(process, n, 99):0.000}
            first frame: {firstFrameMs:0} ms after process start
            managed allocations after the scene's frame {WarmUpFrames}: {steadyAllocated} bytes in {steadyFrames} frames ({allocatingFrames} frames allocated)
            """);
    }
}
