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

/// <summary>Which component types content may name.</summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly Dictionary<Type, Dictionary<string, ContentMember>> MemberCache = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers every [ContentComponent] class of an assembly. Registering twice is harmless.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                var attr = t.GetCustomAttribute<ContentComponentAttribute>(inherit: false);
                if (attr == null) continue;
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
                    throw new InvalidOperationException($"{t.FullName} is marked [ContentComponent] but is not a concrete component with a parameterless constructor");
                string name = attr.Name ?? t.Name;
                if (ByName.TryGetValue(name, out var other) && other != t)
                    throw new InvalidOperationException($"content component name '{name}' is used by both {other.FullName} and {t.FullName}");
                ByName[name] = t;
            }
        }
    }

    /// <summary>The component type content calls <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Every registered content name.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get { lock (Gate) return ByName.Keys.ToArray(); }
    }

    /// <summary>The name content uses for a component type.</summary>
    public static string NameOf(Type t) => t.GetCustomAttribute<ContentComponentAttribute>(inherit: false)?.Name ?? t.Name;

    /// <summary>Settable members of a component: public instance fields and [Field] properties, minus [NotContent].</summary>
    internal static IReadOnlyDictionary<string, ContentMember> ComponentMembers(Type t) => Members(t, component: true);

    /// <summary>Settable members of a plain class or record: public fields and public settable properties.</summary>
    internal static IReadOnlyDictionary<string, ContentMember> RecordMembers(Type t) => Members(t, component: false);

    private static Dictionary<string, ContentMember> Members(Type t, bool component)
    {
        lock (Gate)
        {
            if (MemberCache.TryGetValue(t, out var cached)) return cached;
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
            MemberCache[t] = map;
            return map;
        }
    }
}
