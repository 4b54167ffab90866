using System.Collections;
using System.Reflection;

namespace PinQuest.Platform;

/// <summary>
/// Copies components for template spawns. References to objects and components inside the cloned tree are
/// redirected to their copies; lists and arrays are copied so the spawn never shares them with the template.
/// </summary>
internal static class ComponentCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static Component CloneRaw(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        copy.Awoken = copy.Started = copy.StartQueued = copy.EnabledCalled = false;
        copy.Destroyed = copy.DestroyPending = false;
        copy.Sequence = 0;
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType || fi.FieldType.IsGenericType) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    public static void Remap(Component copy, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            var nv = MapValue(v, objMap, compMap);
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
    }

    private static object? MapValue(object v, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        switch (v)
        {
            case GameObject g: return objMap.TryGetValue(g, out var ng) ? ng : g;
            case Component c: return compMap.TryGetValue(c, out var nc) ? nc : c;
            case string: return v;
            case CallBinding b:
                return b.Target != null && objMap.TryGetValue(b.Target, out var nt) ? new CallBinding { Target = nt, Call = b.Call, Arg = b.Arg } : b;
            case Array a:
            {
                var na = (Array)a.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e is GameObject or Component or CallBinding) na.SetValue(MapValue(e, objMap, compMap), i);
                }
                return na;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) nl.Add(e is GameObject or Component or CallBinding ? MapValue(e, objMap, compMap) : e);
                return nl;
            }
            default: return v;
        }
    }
}
