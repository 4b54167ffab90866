using System.Diagnostics;
using System.Reflection;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pq-store-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string StoreFile => File(SqlitePreferenceStore.FileName);

    public SqlitePreferenceStore Open()
    {
        var (store, notice) = SqlitePreferenceStore.Open(Path);
        Assert.Null(notice);
        return store;
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
                    System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs file permissions to mean something; root reads every file regardless.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "file modes are a Unix thing";
        else if (Environment.UserName == "root")
            Skip = "running as root, which can read a file whatever its permissions say";
    }
}

/// <summary>The StoreProbe child process, started with a command and talked to through stdin/stdout.</summary>
public sealed class Probe : IDisposable
{
    private readonly Process _process;

    private Probe(Process process) => _process = process;

    public static Probe Start(params string[] args)
    {
        string dll = typeof(Probe).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbe").Value!;
        Assert.True(System.IO.File.Exists(dll), $"StoreProbe not built at {dll}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new Probe(Process.Start(psi)!);
    }

    /// <summary>The child's next stdout line; a long wait only guards against a hung child, it is not a speed check.</summary>
    public string ReadLine()
    {
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("the probe said nothing");
        return line.Result ?? "(ended: " + _process.StandardError.ReadToEnd().Trim() + ")";
    }

    /// <summary>SIGKILL on Unix: no finalisers, no Dispose, no flush of anything left in the process.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
