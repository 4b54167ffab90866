using System.Diagnostics;

namespace PinQuest.App.Tests;

public sealed record ExeResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {ExitCode}\nstdout: {Stdout}\nstderr: {Stderr}";
}

/// <summary>Runs the built game (pinquest.dll beside the tests) as a child process, the way a player or CI would.</summary>
public static class Exe
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "pinquest.dll");

    private static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static ExeResult Run(params string[] args) => Start(null, args);

    /// <summary>Runs with some environment variables changed (a null value removes the variable).</summary>
    public static ExeResult RunWithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Finish(Launch(null, args, environment));

    /// <summary>
    /// Runs under a virtual X display (xvfb-run must exist). The search for a free display starts at a random
    /// number: runs started together on one machine otherwise race for the same one, and a game whose display
    /// is taken away under it crashes.
    /// </summary>
    public static ExeResult RunUnderXvfb(params string[] args) => Start("xvfb-run", [.. Xvfb(Screen), Dotnet, Dll, .. args]);

    /// <summary>Runs under a virtual X display started with these server arguments (a screen, extensions left out).</summary>
    public static ExeResult RunUnderXvfbServer(string serverArgs, params string[] args) =>
        Start("xvfb-run", [.. Xvfb(serverArgs), Dotnet, Dll, .. args]);

    /// <summary>
    /// Runs a shell script under a virtual X display; the script gets the dotnet host and the game's dll as its first
    /// two arguments (start the game with <c>"$1" "$2" ...</c>), then <paramref name="args"/>.
    /// </summary>
    public static ExeResult RunShellUnderXvfb(string script, params string[] args) =>
        Start("xvfb-run", [.. Xvfb(Screen), "sh", script, Dotnet, Dll, .. args]);

    private const string Screen = "-screen 0 1280x1024x24";

    // -noreset: a server that resets when its last client leaves signals xvfb-run again, and one that arrives while
    // xvfb-run removes its temporary folder makes it report a failure (exit 5) of its own
    private static string[] Xvfb(string serverArgs) =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serverArgs + " -noreset"];

    private static ExeResult Start(string? wrapper, string[] args) => Finish(Launch(wrapper, args));

    /// <summary>A running game whose output is being collected; end it with <see cref="Finish"/>.</summary>
    public sealed class Running(Process process, Task<string> stdout, Task<string> stderr, string[] args) : IDisposable
    {
        public Process Process { get; } = process;
        internal Task<string> Stdout { get; } = stdout;
        internal Task<string> Stderr { get; } = stderr;
        internal string[] Args { get; } = args;
        public void Dispose() => Process.Dispose();
    }

    public static Running Launch(params string[] args) => Launch(null, args);

    private static Running Launch(string? wrapper, string[] args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (wrapper == null) psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a run that forgets --data-dir must never touch the real player's folder
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "pinquest-tests-xdg");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        return new Running(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync(), args);
    }

    public static ExeResult Finish(Running run)
    {
        using var _ = run;
        var p = run.Process;
        // a safety net against a hung child, not a speed check
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"pinquest {string.Join(' ', run.Args)} did not end");
        }
        p.WaitForExit();
        return new ExeResult(p.ExitCode, run.Stdout.Result.Trim(), run.Stderr.Result.Trim());
    }
}

/// <summary>A scratch folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pinquest-test-").FullName;
    public string File(string name, string? text = null)
    {
        var p = System.IO.Path.Combine(Path, name);
        if (text != null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
            System.IO.File.WriteAllText(p, text);
        }
        return p;
    }
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
