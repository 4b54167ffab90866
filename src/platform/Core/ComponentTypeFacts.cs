using System.Collections.Concurrent;
using System.Reflection;

namespace PinQuest.Platform;

/// <summary>What a component type overrides, worked out once per type for the whole process (types never change).</summary>
internal static class ComponentTypeFacts
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Callbacks = new();

    /// <summary>The per-step and per-frame calls a type overrides, so the scene calls only those.</summary>
    public static ComponentCallbacks CallbacksOf(Type t) => Callbacks.GetOrAdd(t, static t =>
    {
        var cb = ComponentCallbacks.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) cb |= ComponentCallbacks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) cb |= ComponentCallbacks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) cb |= ComponentCallbacks.LateUpdate;
        if (Overrides(t, nameof(Component.OnGui))) cb |= ComponentCallbacks.OnGui;
        return cb;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
