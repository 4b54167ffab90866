/*
 * Uses the Probe child process to check what one process cannot show about itself: that committed
 * writes outlive a kill, that an open store reads another process's changes, and that the folder
 * lock excludes others until it is released or its holder dies. The child's output lines set the
 * order, so each test reads one before it goes on.
 */
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

/// <summary>What must hold across processes: a killed writer keeps its writes, and one lock per data folder.</summary>
public class ProcessTests
{
    [Fact]
    public void Writes_survive_the_writer_being_killed_right_after()
    {
        using var dir = new TempDir();
        // The key starts as text, so the child's 7 must replace a value of another kind and not
        // just fill a gap.
        using (var earlier = dir.Open()) earlier.SetString("Coins", "was text");

        using (var probe = Probe.Start("write", dir.Path, "Coins", "7", "unbiasedTimer", "-8584851870263447432"))
        {
            // Killing before this line arrives could stop the child ahead of its writes.
            Assert.Equal("wrote", probe.ReadLine());
            probe.Kill();
        }

        // The killed process never checkpointed or closed; what it committed must be there anyway.
        using var store = dir.Open();
        Assert.Equal(7, store.GetInt("Coins"));
        Assert.Equal("-8584851870263447432", store.GetString("unbiasedTimer", "0"));
    }

    [Fact]
    public void An_open_store_sees_what_another_process_writes()
    {
        using var dir = new TempDir();
        using var store = dir.Open();
        // Reading 0 first would expose a store that remembers old answers instead of looking
        // again.
        Assert.Equal(0, store.GetInt("Coins"));

        using var probe = Probe.Start("write", dir.Path, "Coins", "12", "T", "x");
        Assert.Equal("wrote", probe.ReadLine());
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal("x", store.GetString("T", "0"));
    }

    [Fact]
    public void A_second_lock_on_the_same_folder_fails_until_the_first_is_released()
    {
        using var dir = new TempDir();
        using var other = new TempDir();
        var first = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(first);
        // A taken lock is reported as null, not as an exception, even within one process.
        Assert.Null(InstanceLock.TryAcquire(dir.Path));
        Assert.True(first!.IsHeld);

        using (var elsewhere = InstanceLock.TryAcquire(other.Path))
            Assert.NotNull(elsewhere);

        first.Dispose();
        first.Dispose(); // twice is harmless
        Assert.False(first.IsHeld);
        using var again = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_lock_holds_across_processes_and_a_killed_holder_frees_it()
    {
        using var dir = new TempDir();
        using (var probe = Probe.Start("lock", dir.Path))
        {
            Assert.Equal("locked", probe.ReadLine());
            Assert.Null(InstanceLock.TryAcquire(dir.Path));
            // Kill also waits for the exit, so the lock is free by the next attempt.
            probe.Kill();
        }
        using var mine = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(mine);

        // Now the roles are reversed: this process holds the lock and the child must find it busy.
        using var second = Probe.Start("lock", dir.Path);
        Assert.Equal("busy", second.ReadLine());
    }
}
