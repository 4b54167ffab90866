/*
 * Runs 50 components with frame callbacks and repeating calls through warm-up frames, then asserts
 * that 200 more frames allocate no bytes.
 */
using PinQuest.Tests.Shared;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

[Collection(AllocationCollection.Name)]
public class FrameAllocationTests
{
    private sealed class Busy : Component
    {
        public float Sum;
        /// <summary>
        /// The callbacks only do arithmetic on a field, so any allocation measured comes from the
        /// frame machinery around them.
        /// </summary>
        protected internal override void Update() => Sum += Time.DeltaTime;
        protected internal override void FixedUpdate() => Sum += 1;
        protected internal override void LateUpdate() => Sum -= 1;
        public void Ping() => Sum++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var scene = new Scene();
        for (int i = 0; i < 50; i++)
        {
            var b = scene.CreateObject("B" + i).AddComponent<Busy>();
            b.InvokeRepeating(nameof(b.Ping), 0.1f, 0.1f, b.Ping);
        }
        // Warm-up of about 3.3 seconds, so first-use costs and many firings of the 0.1 second
        // repeats are over before measuring begins.
        for (int i = 0; i < 200; i++) scene.Frame(1 / 60f);
        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 200; i++) scene.Frame(1 / 60f);
        });
        Assert.Equal(0, allocated);
    }
}
