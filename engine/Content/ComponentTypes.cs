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
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            // A simple name shared by two types is ambiguous: such types must be named in full.
            byName[t.Name] = byName.ContainsKey(t.Name) ? null : t;
            if (t.FullName is not null) byName[t.FullName] = t;
        }
    }

    public bool TryGet(string name, out Type? type, out string? problem)
    {
        problem = null;
        if (byName.TryGetValue(name, out type))
        {
            if (type is null) problem = $"component type '{name}' is ambiguous; write its full name";
            return type is not null;
        }
        problem = $"unknown component type '{name}'";
        return false;
    }

    /// <summary>The static parameterless methods marked <see cref="BeforeFirstSceneAttribute"/>, in assembly order.</summary>
    public IEnumerable<Action> StartupHooks()
    {
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<BeforeFirstSceneAttribute>() is not null && m.GetParameters().Length == 0)
                        yield return m.CreateDelegate<Action>();
    }
}
