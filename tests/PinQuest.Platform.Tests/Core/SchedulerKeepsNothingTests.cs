/*
 * Schedules calls minutes ahead on a component, destroys its object and checks through a weak
 * reference that the waiting queue does not keep the component in memory, whether or not the calls
 * were cancelled first.
 */
using System.Runtime.CompilerServices;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

/// <summary>A call still waiting when its component goes, or cancelled long before it is due, holds nothing of it.</summary>
public class SchedulerKeepsNothingTests
{
    private sealed class Waiter : Component
    {
        public void Later() { }
    }

    /// <summary>
    /// Kept out of line so that its locals are gone from the stack when it returns; otherwise they
    /// could keep the component reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Schedule(Scene scene, bool destroy)
    {
        var level = scene.CreateObject("Level");
        var w = scene.CreateObject("Hero", level).AddComponent<Waiter>();
        w.Invoke(nameof(Waiter.Later), 600f, w.Later);
        w.InvokeRepeating(nameof(Waiter.Later), 300f, 300f, w.Later);
        if (!destroy) w.CancelInvoke(nameof(Waiter.Later));
        scene.Destroy(level);
        return new WeakReference(w);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_waiting_in_the_queue_does_not_keep_a_destroyed_component(bool cancelledFirst)
    {
        var scene = new Scene();
        var waiter = Schedule(scene, !cancelledFirst);
        // Carries out the destroy, while the calls, due after 300 and 600 seconds, are still far
        // off.
        scene.Frame(1 / 60f);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        Assert.False(waiter.IsAlive);
        // Keeps the scene and its queue reachable during the collection, so the component cannot
        // vanish merely because the whole scene did.
        GC.KeepAlive(scene);
    }
}
