using System.Globalization;
using System.Runtime.InteropServices;

namespace PinQuest.Platform;

/// <summary>
/// "Now" that changing the system date cannot move. Within one boot it runs on the monotonic clock from a stored
/// anchor (boot id, monotonic reading, wall reading), so the wall clock is read only when a new boot is seen; across
/// a reboot it takes the wall clock but never goes back behind the last value it handed out. The anchor is a small
/// file of its own in the data folder; an unreadable one is replaced (the lower bound is then lost, nothing else).
/// </summary>
public sealed class TamperResistantClock : IClock
{
    public const string FileName = "clock-anchor.txt";
    private const string Header = "pinquest-clock 1";
    /// <summary>The last value handed out is written at most this often (and on <see cref="Flush"/>).</summary>
    public static readonly TimeSpan SaveInterval = TimeSpan.FromSeconds(1);

    private readonly string? _file;
    private readonly Func<DateTime> _wallUtc;
    private readonly Func<TimeSpan> _monotonic;
    private readonly Func<string?> _bootId;
    private readonly Log? _log;
    private readonly Lock _lock = new();

    private string _anchorBoot = "";
    private TimeSpan _anchorMono;
    private DateTime _anchorWall;
    private DateTime _last;
    private DateTime _lastSaved;
    private bool _writeWarned;

    /// <param name="anchorFile">Where the anchor lives; null keeps it in memory only.</param>
    /// <param name="wallUtc">The system's wall clock, in UTC.</param>
    /// <param name="monotonic">Time since boot that never jumps.</param>
    /// <param name="bootId">Identifies the current boot; null when the system cannot say (the monotonic reading decides then).</param>
    public TamperResistantClock(string? anchorFile, Func<DateTime> wallUtc, Func<TimeSpan> monotonic, Func<string?> bootId, Log? log = null)
    {
        _file = anchorFile;
        _wallUtc = wallUtc;
        _monotonic = monotonic;
        _bootId = bootId;
        _log = log;
        Anchor();
    }

    /// <summary>The clock of this machine, anchored in <paramref name="dataDir"/>.</summary>
    public static TamperResistantClock ForDataFolder(string dataDir, Log? log = null) =>
        new(Path.Combine(dataDir, FileName), () => DateTime.UtcNow, SystemMonotonic, SystemBootId, log);

    /// <summary>Current local time.</summary>
    public DateTime Now => UtcNow.ToLocalTime();

    public DateTime UtcNow
    {
        get
        {
            lock (_lock)
            {
                var mono = _monotonic();
                var boot = _bootId() ?? "";
                if (!SameBoot(boot, mono)) Reanchor(boot, mono);
                var now = Add(_anchorWall, mono - _anchorMono);
                if (now < _last) now = _last;
                _last = now;
                if (now - _lastSaved >= SaveInterval) Save();
                return now;
            }
        }
    }

    /// <summary>Writes the last value handed out (call at exit).</summary>
    public void Flush()
    {
        lock (_lock) Save();
    }

    private bool SameBoot(string boot, TimeSpan mono)
    {
        if (mono < _anchorMono) return false; // time since boot only grows within a boot
        return boot.Length == 0 || _anchorBoot.Length == 0 || boot == _anchorBoot;
    }

    private void Anchor()
    {
        var mono = _monotonic();
        var boot = _bootId() ?? "";
        if (Load() && SameBoot(boot, mono)) return;
        Reanchor(boot, mono);
    }

    /// <summary>A new boot: take the wall clock, but not below what was handed out before.</summary>
    private void Reanchor(string boot, TimeSpan mono)
    {
        var wall = _wallUtc().ToUniversalTime();
        var start = wall < _last ? _last : wall;
        _anchorBoot = boot;
        _anchorMono = mono;
        _anchorWall = start;
        _last = start;
        Save();
    }

    private static DateTime Add(DateTime t, TimeSpan d)
    {
        long ticks = t.Ticks + d.Ticks;
        if (ticks > DateTime.MaxValue.Ticks) ticks = DateTime.MaxValue.Ticks;
        if (ticks < 0) ticks = 0;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private bool Load()
    {
        if (_file == null || !File.Exists(_file)) return false;
        try
        {
            var lines = File.ReadAllLines(_file);
            if (lines.Length < 5 || lines[0] != Header) throw new FormatException("not a clock anchor");
            string boot = Value(lines[1], "boot");
            long mono = Number(lines[2], "mono");
            long wall = Number(lines[3], "wall");
            long last = Number(lines[4], "last");
            // a stored time far outside any real date would pin the clock there for good
            if (mono < 0 || !Plausible(wall) || !Plausible(last) || last < wall)
                throw new FormatException("values out of range");
            _anchorBoot = boot;
            _anchorMono = TimeSpan.FromTicks(mono);
            _anchorWall = new DateTime(wall, DateTimeKind.Utc);
            _last = _lastSaved = new DateTime(last, DateTimeKind.Utc);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _log?.Warning($"clock: anchor file {_file} is unreadable ({e.Message}); starting a new one");
            _last = default;
            return false;
        }
    }

    private static readonly long MinPlausible = new DateTime(2000, 1, 1).Ticks;
    private static readonly long MaxPlausible = new DateTime(2200, 1, 1).Ticks;
    private static bool Plausible(long ticks) => ticks >= MinPlausible && ticks <= MaxPlausible;

    private static string Value(string line, string key)
    {
        if (!line.StartsWith(key + "=", StringComparison.Ordinal)) throw new FormatException($"'{key}' missing");
        return line[(key.Length + 1)..];
    }

    private static long Number(string line, string key) =>
        long.TryParse(Value(line, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)
            ? v : throw new FormatException($"'{key}' is not a number");

    private void Save()
    {
        _lastSaved = _last;
        if (_file == null) return;
        try
        {
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, string.Join('\n',
                Header,
                "boot=" + _anchorBoot,
                "mono=" + _anchorMono.Ticks.ToString(CultureInfo.InvariantCulture),
                "wall=" + _anchorWall.Ticks.ToString(CultureInfo.InvariantCulture),
                "last=" + _last.Ticks.ToString(CultureInfo.InvariantCulture)) + "\n");
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeWarned) return;
            _writeWarned = true;
            _log?.Warning($"clock: cannot write {_file} ({e.Message}); the clock keeps running in memory");
        }
    }

    // ---- the machine's own sources ----

    /// <summary>The kernel's id of this boot on Linux; null elsewhere.</summary>
    public static string? SystemBootId()
    {
        try
        {
            const string path = "/proc/sys/kernel/random/boot_id";
            return OperatingSystem.IsLinux() && File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    private const int ClockBootTime = 7;
    /// <summary>Whether this system answers for its boot-time clock; asked once.</summary>
    private static readonly bool BootTimeAnswers = OperatingSystem.IsLinux() && BootTime(out _);

    /// <summary>Time since boot, counting time asleep where the system can (so a suspended laptop does not slow the clock).</summary>
    public static TimeSpan SystemMonotonic() =>
        BootTimeAnswers && BootTime(out var t) ? t : TimeSpan.FromMilliseconds(Environment.TickCount64);

    private static bool BootTime(out TimeSpan sinceBoot)
    {
        sinceBoot = default;
        try
        {
            if (ClockGetTime(ClockBootTime, out var ts) != 0) return false;
            sinceBoot = TimeSpan.FromTicks(ts.Seconds * TimeSpan.TicksPerSecond + ts.Nanoseconds / 100);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
