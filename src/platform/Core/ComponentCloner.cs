using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace PinQuest.Platform;

/// <summary>
/// Copies components for spawns. A copy starts as a shallow copy; then every field that can reach into the copied
/// tree is fixed up: references to objects and components of the tree go to their copies, and lists and arrays are
/// copied so the spawn never shares them with its original. The fix-up of each component type is compiled once
/// (a method that touches only the fields that need it) and shared by every scene of the process.
/// </summary>
internal static class ComponentCloner
{
    public static Component CloneRaw(Component c)
    {
        var copy = c.ShallowCopy();
        copy.Awoken = copy.Started = copy.StartQueued = copy.EnabledCalled = false;
        copy.Destroyed = copy.DestroyPending = false;
        copy.Sequence = 0;
        return copy;
    }

    /// <summary>Points the copy's references at the copies in <paramref name="map"/> and copies its lists and arrays.</summary>
    public static void Remap(Component copy, CloneMap map) => RemapperOf(copy.GetType())?.Invoke(copy, map);

    private static readonly ConcurrentDictionary<Type, Action<Component, CloneMap>?> Remappers = new();

    /// <summary>The compiled fix-up of a type, or null when none of its fields needs one.</summary>
    internal static Action<Component, CloneMap>? RemapperOf(Type t) => Remappers.GetOrAdd(t, static t => Compile(t));

    /// <summary>Compiles the fix-up of <paramref name="t"/> and runs it once on a blank instance, so it is machine code
    /// before the first spawn needs it (a compiled method is turned to machine code when first called).</summary>
    public static void Prepare(Type t)
    {
        if (t.IsAbstract || RemapperOf(t) is not { } remap) return;
        remap((Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t), new CloneMap());
    }

    private static Action<Component, CloneMap>? Compile(Type t)
    {
        var fields = new List<(FieldInfo Field, MethodInfo Fix)>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (FixFor(f.FieldType) is { } fix) fields.Add((f, fix));
        if (fields.Count == 0) return null;

        // (Component copy, CloneMap map) => { var c = (T)copy; c.f = Fix(c.f, map); ... } — written in IL so
        // read-only fields are fixed too
        var dm = new DynamicMethod("Remap_" + t.Name, null, [typeof(Component), typeof(CloneMap)], typeof(ComponentCloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var self = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, self);
        foreach (var (f, fix) in fields)
        {
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, fix);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Component, CloneMap>>();
    }

    /// <summary>The fix-up for a field of this declared type, or null when no value it can hold needs one.</summary>
    private static MethodInfo? FixFor(Type type)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)) return null;
        if (type == typeof(GameObject)) return Method(nameof(FixObject));
        if (type == typeof(CallBinding)) return Method(nameof(FixBinding));
        if (typeof(Component).IsAssignableFrom(type)) return Method(nameof(FixComponent), type);
        if (type.IsArray && type.GetArrayRank() == 1) return Method(nameof(FixArray), type.GetElementType()!);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(List<>)) return Method(nameof(FixList), args[0]);
            if (def == typeof(HashSet<>)) return Method(nameof(FixSet), args[0]);
            if (def == typeof(Queue<>)) return Method(nameof(FixQueue), args[0]);
            if (def == typeof(Stack<>)) return Method(nameof(FixStack), args[0]);
            if (def == typeof(Dictionary<,>)) return Method(nameof(FixDictionary), args);
        }
        // what is known only at run time: a field typed object, an interface, or Array
        if (type == typeof(object) || type.IsInterface || type == typeof(Array)) return Method(nameof(FixAny));
        // any other class can hold neither objects nor components nor lists: it is shared, as before
        return null;
    }

    private static MethodInfo Method(string name, params Type[] args)
    {
        var m = typeof(ComponentCloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return args.Length == 0 ? m : m.MakeGenericMethod(args);
    }

    // ---- the fix-ups, one per kind of field ----

    private static GameObject? FixObject(GameObject? v, CloneMap map) => v == null ? null : map.CopyOf(v);

    private static T? FixComponent<T>(T? v, CloneMap map) where T : Component => v == null ? null : (T)map.CopyOf(v);

    private static CallBinding? FixBinding(CallBinding? b, CloneMap map)
    {
        if (b?.Target == null) return b;
        var target = map.CopyOf(b.Target);
        return ReferenceEquals(target, b.Target) ? b : new CallBinding { Target = target, Call = b.Call, Arg = b.Arg };
    }

    private static T[]? FixArray<T>(T[]? v, CloneMap map)
    {
        if (v == null) return null;
        var copy = (T[])v.Clone();
        if (ElementMaps<T>.Value)
            for (int i = 0; i < copy.Length; i++) copy[i] = (T)FixElement(copy[i], map)!;
        return copy;
    }

    private static List<T>? FixList<T>(List<T>? v, CloneMap map)
    {
        // a list of a type of its own (a subclass) is shared, as any other class
        if (v == null || v.GetType() != typeof(List<T>)) return v;
        var copy = new List<T>(v);
        if (ElementMaps<T>.Value)
            for (int i = 0; i < copy.Count; i++) copy[i] = (T)FixElement(copy[i], map)!;
        return copy;
    }

    // sets, queues, stacks and dictionaries are the copy's own too (a spawn filling one must not fill its template's,
    // nor another scene's when scenes spawn from the same content); types of their own are shared, as for lists

    private static HashSet<T>? FixSet<T>(HashSet<T>? v, CloneMap map)
    {
        if (v == null || v.GetType() != typeof(HashSet<T>)) return v;
        var copy = new HashSet<T>(v.Count, v.Comparer);
        foreach (var e in v) copy.Add(ElementMaps<T>.Value ? (T)FixElement(e, map)! : e);
        return copy;
    }

    private static Queue<T>? FixQueue<T>(Queue<T>? v, CloneMap map)
    {
        if (v == null || v.GetType() != typeof(Queue<T>)) return v;
        var copy = new Queue<T>(v.Count);
        foreach (var e in v) copy.Enqueue(ElementMaps<T>.Value ? (T)FixElement(e, map)! : e);
        return copy;
    }

    private static Stack<T>? FixStack<T>(Stack<T>? v, CloneMap map)
    {
        if (v == null || v.GetType() != typeof(Stack<T>)) return v;
        var items = v.ToArray(); // top first
        var copy = new Stack<T>(items.Length);
        for (int i = items.Length - 1; i >= 0; i--) copy.Push(ElementMaps<T>.Value ? (T)FixElement(items[i], map)! : items[i]);
        return copy;
    }

    private static Dictionary<TKey, TValue>? FixDictionary<TKey, TValue>(Dictionary<TKey, TValue>? v, CloneMap map) where TKey : notnull
    {
        if (v == null || v.GetType() != typeof(Dictionary<TKey, TValue>)) return v;
        var copy = new Dictionary<TKey, TValue>(v.Count, v.Comparer);
        foreach (var (key, value) in v)
            copy[ElementMaps<TKey>.Value ? (TKey)FixElement(key, map)! : key] = ElementMaps<TValue>.Value ? (TValue)FixElement(value, map)! : value;
        return copy;
    }

    private static object? FixAny(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component or CallBinding: return FixElement(v, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is GameObject or Component or CallBinding) copy.SetValue(FixElement(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is GameObject or Component or CallBinding ? FixElement(e, map) : e);
                return copy;
            }
            default: return v;
        }
    }

    /// <summary>An element of a list or array: objects, components and bindings are fixed, anything else kept.</summary>
    private static object? FixElement(object? e, CloneMap map) => e switch
    {
        GameObject g => map.CopyOf(g),
        Component c => map.CopyOf(c),
        CallBinding b => FixBinding(b, map),
        _ => e,
    };

    /// <summary>Whether elements of <typeparamref name="T"/> can be objects, components or bindings.</summary>
    private static class ElementMaps<T>
    {
        public static readonly bool Value = typeof(T) == typeof(GameObject) || typeof(T) == typeof(CallBinding) || typeof(T) == typeof(object)
            || typeof(T).IsInterface || typeof(Component).IsAssignableFrom(typeof(T));
    }
}
