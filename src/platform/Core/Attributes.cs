namespace PinQuest.Platform;

/// <summary>Marks a component class that content files may name. The name defaults to the class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentComponentAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>Marks a property that content may set. Public instance fields of a content component are settable without it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class FieldAttribute : Attribute { }

/// <summary>Keeps a public field out of content.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotContentAttribute : Attribute { }

/// <summary>An operation that content (button bindings, animation events) may call by name. Nothing else is reachable.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CallableAttribute : Attribute { }

/// <summary>
/// A list the game indexes into: content must give it at least <see cref="Count"/> entries, or the load stops with a
/// line saying so (instead of the game failing later when it reaches for the missing one).
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class MinCountAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}
