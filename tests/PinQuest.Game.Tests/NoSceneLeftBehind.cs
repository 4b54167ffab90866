using System.Reflection;
using PinQuest.Game;

[assembly: PinQuest.Game.Tests.NoSceneLeftBehind]

namespace PinQuest.Game.Tests;

/// <summary>
/// Every test disposes the scenes it made. The game's managers and hero are kept per thread, so the hero of a scene
/// left alive would still answer in whichever test runs next on the thread (a gas cloud there killed it and took a
/// heart from that test's store). Checked when the test ends; a test class that disposes in its own Dispose is
/// checked there by its author, as that runs after this.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class NoSceneLeftBehindAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    private static readonly FieldInfo[] PerThread = typeof(GameManager).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        .Where(f => f.IsDefined(typeof(ThreadStaticAttribute)) && !f.FieldType.IsValueType)
        .ToArray();

    public override void After(MethodInfo test)
    {
        if (typeof(IDisposable).IsAssignableFrom(test.DeclaringType)) return;
        var left = PerThread.Where(f => f.GetValue(null) != null).ToList();
        if (left.Count == 0) return;
        foreach (var f in left) f.SetValue(null, null); // so the next test on this thread starts clean
        throw new InvalidOperationException(
            $"the test left a scene alive ({string.Join(", ", left.Select(f => $"{f.DeclaringType!.Name}.{f.Name}"))}): dispose it");
    }
}
