using System.Numerics;

namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy, a position and scale
/// (no rotation: the game lays everything out along the world axes), a layer and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private GameObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    public string Name { get; set; }
    private int layer;

    /// <summary>The object's layer, 0 to 31. A number outside that range (the -1 of an unknown layer name)
    /// is refused: it would stand for no layer or for the wrong one in a layer mask.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < LayerTable.MaxLayers
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer is a number from 0 to {LayerTable.MaxLayers - 1}; an unknown layer name gives -1.");
    }

    /// <summary>Set by <see cref="Runtime.KeepAlive"/>: the object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    internal readonly Runtime runtime;

    /// <summary>Creates an empty, active object in the current runtime.</summary>
    public GameObject(string name) : this(name, Runtime.Current) { }

    internal GameObject(string name, Runtime runtime)
    {
        Name = name;
        this.runtime = runtime;
        runtime.Register(this);
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active) => activeSelf = active;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>The product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>World position: the parent's position plus the local position scaled by the parent's scale.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.Position + parent.LossyScale * localPosition;
        set => localPosition = parent is null ? value : SafeDivide(value - parent.Position, parent.LossyScale);
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    /// <summary>Moves the object under <paramref name="newParent"/> (or to the top level).</summary>
    public void SetParent(GameObject? newParent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        var world = Position;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition) Position = world;
    }

    /// <summary>The top of this object's hierarchy.</summary>
    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T(), awake: true);

    internal Component AddComponent(Component component, bool awake)
    {
        component.GameObject = this;
        components.Add(component);
        runtime.Register(component);
        if (awake) runtime.RunAwake(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && Live.Is(components[i])) return t;
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first in
    /// hierarchy order. Unless <paramref name="includeInactive"/>, objects that are not active in the
    /// hierarchy are passed over.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindBelow<T>(this, includeInactive);
    }

    private static T? FindBelow<T>(GameObject o, bool includeInactive) where T : class
    {
        var own = o.GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < o.children.Count; i++)
        {
            var c = o.children[i];
            if (!includeInactive && !c.activeSelf) continue;
            var found = FindBelow<T>(c, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
