using System.Diagnostics;
using PinQuest.Platform.Storage;

namespace PinQuest.Tools;

/// <summary>What a soak found: one line per run that lost something, and the runs it made.</summary>
public sealed record SoakReport(int Runs, int Seed, IReadOnlyList<string> Lost)
{
    public string Summary => $"{Runs} kills (seed {Seed}): {(Lost.Count == 0 ? "no committed key lost" : $"{Lost.Count} lost something")}";
}

/// <summary>
/// Kills the real game (SIGKILL, nothing flushed) at a random moment of one of four things a player does: playing,
/// `prefs set`, `prefs reset` and the very first start. After each kill the store must open as it was left: no
/// damage notice, every key committed before the run still there, and the interrupted change either whole or absent.
/// </summary>
public static class StoreSoak
{
    private static readonly string[] Kinds = ["play", "prefs set", "prefs reset", "first start"];

    // Keys the soak writes before a run; nothing the game does touches them, so each must come back as written.
    private static readonly (string Key, int Value)[] Committed =
        [("SoakA", 11), ("SoakB", -7), ("SoakC", 2147483647), ("NumberOfLevelOpenInMode0", 3), ("CurrentOpenLevel0", 3)];

    public static SoakReport Run(int runs, int seed, TextWriter? progress = null)
    {
        var random = new Random(seed);
        var lost = new List<string>();
        for (int n = 0; n < runs; n++)
        {
            string kind = Kinds[n % Kinds.Length];
            string dir = Directory.CreateTempSubdirectory("pq-soak-").FullName;
            try
            {
                string? fault = kind switch
                {
                    "play" => Play(dir, random),
                    "prefs set" => PrefsSet(dir, random),
                    "prefs reset" => PrefsReset(dir, random),
                    _ => FirstStart(dir, random),
                };
                if (fault != null) lost.Add($"run {n + 1} ({kind}): {fault}");
                progress?.WriteLine(fault == null ? $"run {n + 1} ({kind}): kept" : lost[^1]);
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        return new SoakReport(runs, seed, lost);
    }

    private static string? Play(string dir, Random random)
    {
        Seed(dir);
        var script = Path.Combine(dir, "play.txt");
        using (var w = new StreamWriter(script))
        {
            w.WriteLine("frames 5");
            w.WriteLine("tap @Play");
            // a scripted run is not paced to the clock: this many taps play several levels in about three seconds
            for (int i = 0; i < 2000; i++)
            {
                w.WriteLine($"wait {random.Next(1, 6) / 20.0:0.00}");
                w.WriteLine($"tap {random.Next(20, 520)} {random.Next(40, 920)}");
                if (i % 15 == 14) w.WriteLine("key Escape");
            }
        }
        KillAfter(random.Next(100, 3000), "--headless", "--data-dir", Data(dir), "--script", script);
        using var store = Open(dir, out var notice);
        if (notice != null) return "the store was set aside: " + notice;
        return Missing(store, progressMayGrow: true);
    }

    private static string? PrefsSet(string dir, Random random)
    {
        Seed(dir);
        KillAfter(random.Next(40, 200), "prefs", "set", "SoakA", "12", "--data-dir", Data(dir));
        using var store = Open(dir, out var notice);
        if (notice != null) return "the store was set aside: " + notice;
        int a = store.GetInt("SoakA");
        if (a is not (11 or 12)) return $"SoakA is {a}: neither the old 11 nor the new 12";
        return Missing(store, changing: "SoakA");
    }

    private static string? PrefsReset(string dir, Random random)
    {
        Seed(dir);
        KillAfter(random.Next(40, 200), "prefs", "reset", "--data-dir", Data(dir));
        using var store = Open(dir, out var notice);
        if (notice != null) return "the store was set aside: " + notice;
        if (Missing(store) is null) return null; // not reset yet: all there
        if (store.Keys.Count != 0) return "half reset: " + string.Join(", ", store.Keys);
        // reset: the old values must be in the kept copy
        var copy = Directory.GetFiles(Data(dir), SqlitePreferenceStore.FileName + ".reset-*").Where(f => !f.EndsWith(".part", StringComparison.Ordinal)).ToArray();
        if (copy.Length != 1) return $"reset, but {copy.Length} copies of the old values";
        string restored = Path.Combine(dir, "restored");
        Directory.CreateDirectory(restored);
        File.Copy(copy[0], Path.Combine(restored, SqlitePreferenceStore.FileName));
        var (old, oldNotice) = SqlitePreferenceStore.Open(restored);
        using (old) return oldNotice != null ? "the kept copy is not a store: " + oldNotice : Missing(old);
    }

    private static string? FirstStart(string dir, Random random)
    {
        var quit = Path.Combine(dir, "quit.txt");
        File.WriteAllText(quit, "frames 30\nquit\n");
        KillAfter(random.Next(40, 400), "--headless", "--data-dir", Data(dir), "--script", quit);
        // the next start must take whatever the kill left as new, not as damage, and then start properly
        using (var store = Open(dir, out var notice))
            if (notice != null) return "the first start's leftovers were taken for damage: " + notice;
        using var again = Exe("--headless", "--data-dir", Data(dir), "--script", quit);
        var stderr = again.StandardError.ReadToEndAsync();
        again.WaitForExit();
        string err = stderr.Result.Trim();
        if (again.ExitCode != 0 || err.Length > 0) return $"the start after it: exit {again.ExitCode} {err}";
        using var after = Open(dir, out _);
        return after.GetInt("PlayerHelth") == 3 ? null : "no hearts after the first full start";
    }

    private static string Data(string dir) => Path.Combine(dir, "data");

    private static void Seed(string dir)
    {
        var (store, _) = SqlitePreferenceStore.Open(Data(dir));
        using (store)
            store.Batch(() => { foreach (var (k, v) in Committed) store.SetInt(k, v); });
    }

    private static SqlitePreferenceStore Open(string dir, out string? notice)
    {
        var (store, n) = SqlitePreferenceStore.Open(Data(dir));
        notice = n;
        return store;
    }

    /// <summary>A committed key gone or changed (the one being changed aside); with play, progress may only grow.</summary>
    private static string? Missing(SqlitePreferenceStore store, string? changing = null, bool progressMayGrow = false)
    {
        foreach (var (key, value) in Committed)
        {
            if (key == changing) continue;
            if (!store.HasKey(key)) return $"{key} is gone";
            int now = store.GetInt(key);
            bool grew = progressMayGrow && key.Contains("Open", StringComparison.Ordinal) && now > value;
            if (now != value && !grew) return $"{key} is {now}, was {value}";
        }
        return null;
    }

    private static void KillAfter(int ms, params string[] args)
    {
        using var p = Exe(args);
        if (!p.WaitForExit(ms))
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    private static Process Exe(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // both pipes are drained so a chatty child never blocks on a full one
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pinquest.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a run that somehow lacks --data-dir must never touch a real player's folder
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "pq-soak-xdg");
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }
}
