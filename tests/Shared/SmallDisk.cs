using System.Diagnostics;
using Xunit;

namespace PinQuest.Tests.Shared;

/// <summary>
/// A tiny disk of its own (a tmpfs mount) that a test can fill to the last byte or turn read-only, to see what the
/// store does when the disk, not the file, is the trouble. Needs Linux and the right to mount.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> WhyNotHere = new(Probe);
    private readonly string _filler;

    /// <summary>Null when small disks can be made here, else the reason they cannot.</summary>
    public static string? WhyNot => WhyNotHere.Value;

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pq-disk-" + Guid.NewGuid().ToString("N"));
    public string Data => System.IO.Path.Combine(Path, "data");
    public string StoreFile => System.IO.Path.Combine(Data, "prefs.db");

    public SmallDisk(int kilobytes = 1024)
    {
        Directory.CreateDirectory(Path);
        Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
        Directory.CreateDirectory(Data);
        _filler = System.IO.Path.Combine(Path, "filler");
    }

    /// <summary>Takes every free byte; what already exists stays readable.</summary>
    public void Fill()
    {
        // unbuffered: a buffer left over would fail again when the stream closes
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (int chunk in new[] { 65536, 4096, 512, 1 })
        {
            var bytes = new byte[chunk];
            try { while (true) { f.Write(bytes); f.Flush(); } }
            catch (IOException) { }
        }
    }

    public void Free() => File.Delete(_filler);

    public void ReadOnly(bool readOnly) => Sh("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);

    /// <summary>Every file in the data folder with its bytes, to show that nothing was moved or changed (an empty
    /// log or the shared-memory file SQLite leaves beside a store it could not use change nothing).</summary>
    public Dictionary<string, byte[]> Snapshot() => Directory.GetFiles(Data)
        .Where(f => !f.EndsWith("-shm", StringComparison.Ordinal) && new FileInfo(f).Length > 0)
        .ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);

    public void Dispose()
    {
        try { Sh("umount", "-l", Path); } catch (InvalidOperationException) { }
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static void Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small disks are tmpfs mounts, a Linux thing";
        if (Environment.UserName != "root") return "mounting a small disk needs root";
        try
        {
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a small disk here: " + e.Message;
        }
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>; skipped, with the reason, where none can be made.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = why;
    }
}
