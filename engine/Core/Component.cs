using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to an object. The runtime calls <see cref="Awake"/> when the component is made,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> once per frame while it is enabled
/// and its object is active, <see cref="OnApplicationPause"/> on pause and resume, and
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    internal bool awoken;
    internal bool started;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine on this component. Its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator body) => GameObject.runtime.Routines.Start(this, body);

    /// <summary>
    /// Calls this component's parameterless operation <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time; never inside this call, also not with delay 0.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            DebugLog.Limited(LogKind.Error, $"Invoke: {GetType().Name} has no parameterless operation '{Excerpt.Of(methodName)}'.");
            return;
        }
        GameObject.runtime.Invokes.Schedule(this, method.CreateDelegate<Action>(this), delay);
    }

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}

/// <summary>Marks a non-public field that scene documents may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a static parameterless method that the runtime calls once, after it has initialised and before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeFirstSceneAttribute : Attribute { }
