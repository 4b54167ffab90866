using System.Collections.Concurrent;
using System.Reflection;

namespace PinQuest.Platform.Content;

/// <summary>A member content may set: a field or a [Field] property.</summary>
internal sealed class ContentMember
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Action<object, object?> Set { get; init; }
    public required Func<object, object?> Get { get; init; }

    public static ContentMember Of(FieldInfo f) =>
        new() { Name = f.Name, Type = f.FieldType, Set = f.SetValue, Get = f.GetValue };

    public static ContentMember Of(PropertyInfo p) =>
        new() { Name = p.Name, Type = p.PropertyType, Set = p.SetValue, Get = p.GetValue };
}

/// <summary>
/// Which component types content may name: every [ContentComponent] class of the platform and of the assemblies
/// given. A scene carries one; it never changes after it is made.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The platform's own components only.</summary>
    public static ComponentRegistry Platform { get; } = new();

    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>The platform's components and those of <paramref name="assemblies"/>. Throws when two types claim one name.</summary>
    public ComponentRegistry(params Assembly[] assemblies)
    {
        var seen = new HashSet<Assembly> { typeof(Component).Assembly };
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies) if (seen.Add(a)) Add(a);
    }

    private void Add(Assembly assembly)
    {
        foreach (var (name, t) in ContentTypes.Of(assembly))
        {
            if (_byName.TryGetValue(name, out var other) && other != t)
                throw new InvalidOperationException($"content component name '{name}' is used by both {other.FullName} and {t.FullName}");
            _byName[name] = t;
        }
    }

    /// <summary>The component type content calls <paramref name="name"/>, or null.</summary>
    public Type? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>Every registered content name.</summary>
    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>
    /// Works out, for every registered type, what content builds and spawns need of it (the members content may set, the
    /// compiled fix-up of a copy), so a start that runs this on another core finds it done. Safe beside the real use.
    /// </summary>
    public void Prepare()
    {
        foreach (var t in _byName.Values.Distinct())
        {
            ContentTypes.ComponentMembers(t);
            ComponentCloner.Prepare(t);
        }
    }

    /// <summary>The name content uses for a component type.</summary>
    public static string NameOf(Type t) => t.GetCustomAttribute<ContentComponentAttribute>(inherit: false)?.Name ?? t.Name;
}

/// <summary>
/// Facts about types that never change while the process runs (which classes of an assembly are content
/// components, which members content may set), worked out once per type.
/// </summary>
internal static class ContentTypes
{
    private static readonly ConcurrentDictionary<Assembly, (string Name, Type Type)[]> ByAssembly = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> ComponentMemberCache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> RecordMemberCache = new();

    /// <summary>The [ContentComponent] classes of an assembly with their content names.</summary>
    public static (string Name, Type Type)[] Of(Assembly assembly) => ByAssembly.GetOrAdd(assembly, static a =>
    {
        var list = new List<(string, Type)>();
        foreach (var t in a.GetTypes())
        {
            var attr = t.GetCustomAttribute<ContentComponentAttribute>(inherit: false);
            if (attr == null) continue;
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{t.FullName} is marked [ContentComponent] but is not a concrete component with a parameterless constructor");
            list.Add((attr.Name ?? t.Name, t));
        }
        return list.ToArray();
    });

    /// <summary>Settable members of a component: public instance fields and [Field] properties, minus [NotContent].</summary>
    public static IReadOnlyDictionary<string, ContentMember> ComponentMembers(Type t) =>
        ComponentMemberCache.GetOrAdd(t, static t => Members(t, component: true));

    /// <summary>Settable members of a plain class or record: public fields and public settable properties.</summary>
    public static IReadOnlyDictionary<string, ContentMember> RecordMembers(Type t) =>
        RecordMemberCache.GetOrAdd(t, static t => Members(t, component: false));

    private static Dictionary<string, ContentMember> Members(Type t, bool component)
    {
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NotContentAttribute))) continue;
            map.TryAdd(f.Name, ContentMember.Of(f));
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.IsDefined(typeof(NotContentAttribute)) || p.GetIndexParameters().Length > 0) continue;
            if (component && !p.IsDefined(typeof(FieldAttribute))) continue;
            if (p.SetMethod is not { IsPublic: true }) continue;
            map.TryAdd(p.Name, ContentMember.Of(p));
        }
        if (component)
        {
            map["enabled"] = new ContentMember
            {
                Name = "enabled", Type = typeof(bool),
                Set = (o, v) => ((Component)o).Enabled = (bool)v!,
                Get = o => ((Component)o).Enabled,
            };
        }
        return map;
    }
}
