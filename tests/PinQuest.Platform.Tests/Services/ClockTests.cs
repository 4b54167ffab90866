/*
 * Checks that TamperResistantClock follows time since boot rather than the wall clock, and falls
 * back on the wall clock only after a reboot or a bad anchor file. FakeMachine supplies the time
 * sources, and a test moves them together or apart to play elapsed time, tampering or a restart.
 * Building a second clock on the same file stands for the next run of the game, so what carries
 * over does so through that file. Each test case gets its own temporary folder, removed in
 * Dispose.
 */
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Services;

/// <summary>A machine whose wall clock, time since boot and boot id the test moves by hand.</summary>
public sealed class FakeMachine
{
    public DateTime Wall = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public TimeSpan Uptime = TimeSpan.FromMinutes(5);
    public string? Boot = "boot-1";

    /// <summary>
    /// Honest passing of time: both sources advance equally. Changing Wall alone is how tests play
    /// a user resetting the clock.
    /// </summary>
    public void Wait(TimeSpan t) { Wall += t; Uptime += t; }
    /// <summary>
    /// Uptime restarts at 30 s, below the initial 5 minutes, so a reboot shows even when no boot id
    /// is available.
    /// </summary>
    public void Reboot(string id, TimeSpan offFor)
    {
        Boot = id;
        Wall += offFor;
        Uptime = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// The lambdas read the fields at each call, so later changes to the machine reach clocks that
    /// already exist.
    /// </summary>
    public TamperResistantClock Clock(string? file, Log? log = null) => new(file, () => Wall, () => Uptime, () => Boot, log);
}

public sealed class ClockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pq-clock-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the tests write that name
    /// out in full.
    /// </summary>
    private string File => Path.Combine(_dir, TamperResistantClock.FileName);

    public void Dispose()
    {
        // Tests that pass no file never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(24.0)]
    [InlineData(-24.0)]
    [InlineData(24 * 365.0)]
    public void Moving_the_wall_clock_within_a_boot_moves_nothing(double hours)
    {
        var m = new FakeMachine();
        var clock = m.Clock(File);
        var start = clock.UtcNow;
        m.Wait(TimeSpan.FromMinutes(10));
        m.Wall += TimeSpan.FromHours(hours);
        Assert.Equal(start + TimeSpan.FromMinutes(10), clock.UtcNow);

        // nor does it for the next run of the game in the same boot
        m.Wait(TimeSpan.FromMinutes(1));
        Assert.Equal(start + TimeSpan.FromMinutes(11), m.Clock(File).UtcNow);
    }

    [Fact]
    public void Across_a_reboot_it_takes_the_wall_clock()
    {
        var m = new FakeMachine();
        // Leaves an anchor from boot-1 on disk, so the next clock has an earlier boot to compare
        // with.
        m.Clock(File).Flush();
        m.Reboot("boot-2", offFor: TimeSpan.FromHours(3));
        Assert.Equal(m.Wall, m.Clock(File).UtcNow);
    }

    [Fact]
    public void Across_a_reboot_it_never_goes_behind_the_last_value_it_handed_out()
    {
        var m = new FakeMachine();
        var first = m.Clock(File);
        m.Wall += TimeSpan.FromDays(2);     // tampered forward: ignored within the boot
        m.Wait(TimeSpan.FromHours(1));
        var handedOut = first.UtcNow;        // written: a second has passed since the last write
        m.Reboot("boot-2", offFor: TimeSpan.Zero);
        m.Wall -= TimeSpan.FromDays(3);     // and now set far back
        var second = m.Clock(File);
        // Starting at 12:00 on 1 March, the clock hands out 13:00 that day. The wall then reads
        // 13:00 on 28 February, a day behind, so the new clock starts from the stored value and
        // advances with uptime from there.
        Assert.Equal(handedOut, second.UtcNow);
        m.Wait(TimeSpan.FromMinutes(5));
        Assert.Equal(handedOut + TimeSpan.FromMinutes(5), second.UtcNow);
    }

    [Fact]
    public void Without_a_boot_id_a_smaller_time_since_boot_means_a_reboot()
    {
        var m = new FakeMachine { Boot = null };
        var start = m.Clock(File).UtcNow;
        m.Wait(TimeSpan.FromHours(2));
        m.Wall += TimeSpan.FromDays(1);
        // Uptime grew from 5 minutes to 2 h 5 min, so this counts as the same boot and the extra
        // day on the wall is ignored.
        Assert.Equal(start + TimeSpan.FromHours(2), m.Clock(File).UtcNow);
        m.Reboot(null!, offFor: TimeSpan.FromDays(1));
        Assert.Equal(m.Wall, m.Clock(File).UtcNow);
    }

    [Fact]
    public void Now_is_local_time_and_never_runs_backwards()
    {
        var m = new FakeMachine();
        var clock = m.Clock(null);
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
        var a = clock.UtcNow;
        m.Uptime -= TimeSpan.FromSeconds(5); // a monotonic source that misbehaves looks like a new boot
        m.Wall -= TimeSpan.FromDays(1);
        Assert.True(clock.UtcNow >= a);
    }

    /// <summary>
    /// The cases run from empty text, missing fields and a non-number to values that parse but are
    /// huge, negative or, in the last one, at odds with each other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("pinquest-clock 1\nboot=boot-1\nmono=12")]
    [InlineData("pinquest-clock 1\nboot=boot-1\nmono=x\nwall=1\nlast=1")]
    [InlineData("pinquest-clock 1\nboot=boot-1\nmono=0\nwall=999999999999999999\nlast=999999999999999999")]
    [InlineData("pinquest-clock 1\nboot=boot-1\nmono=0\nwall=-5\nlast=-5")]
    [InlineData("pinquest-clock 1\nboot=boot-1\nmono=0\nwall=638000000000000000\nlast=1")]
    public void A_corrupt_anchor_file_recovers_with_the_wall_clock_and_is_rewritten(string content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        var m = new FakeMachine();
        var log = new Log();
        var clock = m.Clock(File, log);
        Assert.Equal(m.Wall, clock.UtcNow);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
        // the rewritten anchor holds: a wall change in the same boot is ignored by the next run
        m.Wait(TimeSpan.FromSeconds(10));
        // Taken before the wall jumps a day, so it holds the true time the next run must report.
        var expected = m.Wall;
        m.Wall += TimeSpan.FromDays(1);
        var again = new Log();
        Assert.Equal(expected, m.Clock(File, again).UtcNow);
        // An empty second log shows that the rewritten file was read without complaint.
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void An_unwritable_data_folder_leaves_a_working_clock_and_one_warning()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where the folder should be, so the anchor cannot be created
        // beneath it whatever the user's permissions.
        var blocker = Path.Combine(_dir, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "");
        var m = new FakeMachine();
        var log = new Log();
        var clock = m.Clock(Path.Combine(blocker, TamperResistantClock.FileName), log);
        var start = clock.UtcNow;
        m.Wait(TimeSpan.FromSeconds(5));
        m.Wall += TimeSpan.FromDays(1);
        Assert.Equal(start + TimeSpan.FromSeconds(5), clock.UtcNow);
        // The clock is read again 5 s later, yet the failure is reported just once.
        Assert.Equal(1, log.Lines.Count(l => l.Text.Contains("cannot write")));
    }

    [Fact]
    public void The_machine_sources_give_a_time_since_boot_that_moves_forward()
    {
        var a = TamperResistantClock.SystemMonotonic();
        Assert.True(a > TimeSpan.Zero);
        // Equality is allowed because two quick readings may fall within the same timer tick.
        Assert.True(TamperResistantClock.SystemMonotonic() >= a);
        if (OperatingSystem.IsLinux()) Assert.False(string.IsNullOrEmpty(TamperResistantClock.SystemBootId()));
    }
}
