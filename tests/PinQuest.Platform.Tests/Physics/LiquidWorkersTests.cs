namespace PinQuest.Platform.Tests.Physics;

/// <summary>The threads the liquid's passes share.</summary>
public class LiquidWorkersTests
{
    // workers asleep since the last pass are woken for the next: every chunk runs once, and threads other than the
    // caller take part (a chunk sleeps, so the caller cannot take them all before a woken worker comes)
    [Fact]
    public void Workers_asleep_between_passes_wake_for_the_next_and_every_chunk_runs_once()
    {
        var workers = FluidWorkers.Shared;
        if (workers.Width < 3) return;
        // the first pass starts the workers: they take part in it awake
        workers.Run((_, _) => { }, 64, 1);
        bool helped = false;
        for (int round = 0; round < 20; round++)
        {
            Thread.Sleep(5);
            int caller = Environment.CurrentManagedThreadId;
            var runs = new int[48];
            int others = 0;
            workers.Run((from, to) =>
            {
                for (int i = from; i < to; i++) Interlocked.Increment(ref runs[i]);
                if (Environment.CurrentManagedThreadId != caller) Interlocked.Increment(ref others);
                Thread.Sleep(1);
            }, runs.Length, 1);
            Assert.All(runs, r => Assert.Equal(1, r));
            helped |= others > 0;
        }
        Assert.True(helped);
    }
}
