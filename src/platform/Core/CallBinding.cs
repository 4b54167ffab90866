using System.Globalization;
using System.Reflection;

namespace PinQuest.Platform;

/// <summary>
/// A call from content to an operation marked <see cref="CallableAttribute"/>: target object, "Component.Method"
/// and an optional argument (text, converted to the method's one parameter). Button clicks and animation events use it.
/// </summary>
public sealed class CallBinding
{
    /// <summary>Object carrying the component; null means the binding's own object.</summary>
    public GameObject? Target;
    /// <summary>"ComponentType.Method".</summary>
    public string Call = "";
    public string? Arg;

    /// <summary>Checks that the call names a callable operation; returns an error text or null.</summary>
    public static string? Validate(string call, Func<string, Type?> componentType, string? arg)
    {
        int dot = call.LastIndexOf('.');
        if (dot <= 0 || dot == call.Length - 1) return $"call '{call}' must read Component.Method";
        var type = componentType(call[..dot]);
        if (type == null) return $"unknown component '{call[..dot]}' in call '{call}'";
        var m = FindMethod(type, call[(dot + 1)..]);
        if (m == null) return $"'{call}' is not an operation content may call";
        var ps = m.GetParameters();
        if (ps.Length > 1) return $"'{call}' takes more than one argument";
        if (ps.Length == 1 && arg == null && !ps[0].HasDefaultValue) return $"'{call}' needs an argument";
        if (ps.Length == 1 && arg != null && ConvertArg(arg, ps[0].ParameterType, out _) == false) return $"argument '{arg}' does not fit '{call}'";
        return null;
    }

    public static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetCustomAttribute<CallableAttribute>() != null) return m;
        return null;
    }

    /// <summary>Runs the call on <paramref name="self"/>'s object (or the target). Returns false when nothing could be called.</summary>
    public bool Invoke(GameObject self)
    {
        var obj = Target ?? self;
        if (!obj.IsAlive) return false;
        int dot = Call.LastIndexOf('.');
        if (dot <= 0) return false;
        string typeName = Call[..dot], method = Call[(dot + 1)..];
        foreach (var c in obj.Components)
        {
            if (!c.IsAlive) continue;
            var t = c.GetType();
            if (t.Name != typeName && ContentNameOf(t) != typeName) continue;
            var m = FindMethod(t, method);
            if (m == null) return false;
            var ps = m.GetParameters();
            object?[] args;
            if (ps.Length == 0) args = Array.Empty<object?>();
            else if (Arg == null) args = new[] { ps[0].HasDefaultValue ? ps[0].DefaultValue : null };
            else if (ConvertArg(Arg, ps[0].ParameterType, out var v)) args = new[] { v };
            else return false;
            m.Invoke(c, args);
            return true;
        }
        return false;
    }

    private static string ContentNameOf(Type t) => t.GetCustomAttribute<ContentComponentAttribute>()?.Name ?? t.Name;

    private static bool ConvertArg(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        return false;
    }
}
