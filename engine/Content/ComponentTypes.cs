using System.Reflection;

namespace Engine;

/// <summary>
/// The component types that documents may name: the non-abstract components of the engine and of the
/// assemblies the host names. A document can never make the loader create any other type.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private readonly List<Assembly> assemblies = [];

    public ComponentTypes(IEnumerable<Assembly> extra)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in extra) Add(a);
    }

    private void Add(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return;
        assemblies.Add(assembly);
        foreach (var t in AssemblyScan.Of(assembly).Components)
        {
            // A simple name shared by two types is ambiguous: such types must be named in full.
            byName[t.Name] = byName.ContainsKey(t.Name) ? null : t;
            if (t.FullName is not null) byName[t.FullName] = t;
        }
    }

    /// <summary>
    /// Reads the component types and start-up hooks of the engine and of <paramref name="extra"/> ahead,
    /// on a worker thread say, so that a runtime made later finds them read.
    /// </summary>
    public static void Prepare(IEnumerable<Assembly> extra)
    {
        AssemblyScan.Of(typeof(Component).Assembly);
        foreach (var a in extra) AssemblyScan.Of(a);
    }

    public bool TryGet(string name, out Type? type, out string? problem)
    {
        problem = null;
        if (byName.TryGetValue(name, out type))
        {
            if (type is null) problem = $"component type '{Excerpt.Of(name)}' is ambiguous; write its full name";
            return type is not null;
        }
        problem = $"unknown component type '{Excerpt.Of(name)}'";
        return false;
    }

    /// <summary>The static parameterless methods marked <see cref="BeforeFirstSceneAttribute"/>, in assembly order.</summary>
    public IEnumerable<Action> StartupHooks()
    {
        foreach (var a in assemblies)
            foreach (var m in AssemblyScan.Of(a).StartupHooks)
                yield return m.CreateDelegate<Action>();
    }

    /// <summary>
    /// What reflection finds in one assembly, read once per process: the types of an assembly never
    /// change, and reading every type and method of the game's assemblies is a good part of a start.
    /// </summary>
    private sealed class AssemblyScan
    {
        private static readonly Dictionary<Assembly, AssemblyScan> scans = [];
        private static readonly Lock gate = new();

        public readonly List<Type> Components = [];
        public readonly List<MethodInfo> StartupHooks = [];

        public static AssemblyScan Of(Assembly assembly)
        {
            lock (gate)
            {
                if (!scans.TryGetValue(assembly, out var scan))
                {
                    scan = new AssemblyScan(assembly);
                    scans.Add(assembly, scan);
                }
                return scan;
            }
        }

        private AssemblyScan(Assembly assembly)
        {
            foreach (var t in assembly.GetTypes())
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                    Components.Add(t);
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<BeforeFirstSceneAttribute>() is not null && m.GetParameters().Length == 0)
                        StartupHooks.Add(m);
            }
        }
    }
}
