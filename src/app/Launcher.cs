using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;
using PinQuest.Platform.Storage;

namespace PinQuest.App;

/// <summary>The executable's commands. Exit codes: 0 done, 1 unexpected fault, 2 bad input, 3 already running.</summary>
internal static class Launcher
{
    public const int Ok = 0, Fault = 1, BadInput = 2, AlreadyRunning = 3;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, PinQuest.Game.GameComponents.Registry);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/>, with content naming the components of <paramref name="components"/>.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, ComponentRegistry components)
    {
        try
        {
            var command = CommandLine.Parse(args);
            return command.Kind switch
            {
                CommandKind.Help => Help(command, stdout),
                CommandKind.CheckContent => CheckContent(command.Options, stdout, stderr, components),
                CommandKind.CheckLevels => CheckLevels(command.Options, stdout, components),
                CommandKind.Prefs => PrefsCommand.Run(command.PrefsArgs, DataDir(command.Options), stdout, stderr),
                _ => Play(command.Options, stderr, components),
            };
        }
        catch (Exception e) when (e is UsageException or StoreUnavailableException or UnusableDataFolderException)
        {
            stderr.WriteLine(Printable.Escape($"pinquest: {e.Message}"));
            return BadInput;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(Printable.Escape(e.Message));
            return BadInput;
        }
        catch (ContentLoadException e)
        {
            foreach (var error in e.Errors) stderr.WriteLine(error.ToString());
            if (e.Errors.Count == 0) stderr.WriteLine(Printable.Escape($"pinquest: {OneLine(e)}"));
            return BadInput;
        }
        catch (Exception e)
        {
            stderr.WriteLine(Printable.Escape($"pinquest: unexpected error: {OneLine(e)}"));
            return Fault;
        }
    }

    private static int Help(ParsedCommand command, TextWriter stdout)
    {
        command.WriteHelp(stdout);
        return Ok;
    }

    private static int CheckContent(HostOptions o, TextWriter stdout, TextWriter stderr, ComponentRegistry components)
    {
        var content = ContentFolder(o.ContentDir);
        var errors = ContentLoader.Check(content, SceneFile(o.SceneFile, content), components);
        foreach (var error in errors) stderr.WriteLine(error.ToString());
        if (errors.Count > 0) return BadInput;
        stdout.WriteLine($"content ok: {content}");
        return Ok;
    }

    private static int CheckLevels(HostOptions o, TextWriter stdout, ComponentRegistry components)
    {
        var content = ContentFolder(o.ContentDir);
        // a line per level as it is decided: a long check shows its progress
        var report = PinQuest.Tools.LevelChecker.Check(content, level => stdout.WriteLine(level.Line), new PinQuest.Tools.LevelCheckOptions
        {
            Components = components,
            Files = o.Levels.Count == 0 ? null : o.Levels.Select(f => f.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal),
        });
        if (report.Notice != null) stdout.WriteLine(report.Notice);
        stdout.WriteLine(report.Summary);
        // a --level that names no level is a mistake, not a pass
        return report.AllWon && !(o.Levels.Count > 0 && report.Levels.Count == 0) ? Ok : BadInput;
    }

    private static int Play(HostOptions o, TextWriter stderr, ComponentRegistry components)
    {
        // every input is checked before anything opens
        var script = o.ScriptFile == null ? null : Script.Load(ExistingFile(o.ScriptFile, "--script"));
        var content = ContentFolder(o.ContentDir, o.SceneFile);
        var sceneFile = SceneFile(o.SceneFile, content);
        var dataDir = DataDir(o);
        o.ContentDir = content;
        o.SceneFile = sceneFile;
        o.DataDir = dataDir;
        StartMarks.Mark("command line");
        using var ahead = new StartAhead(content, components);
        // a level file is played on its own, in the game's scene, with progress kept in memory
        bool tryout = sceneFile != null && ContentLoader.IsObjectFile(sceneFile);

        // listening first: a Ctrl+C during start-up still ends the run cleanly, through the loop
        using var signals = new QuitSignals();
        if (tryout)
            return PlayBuilt(o, script, stderr, components, signals, new MemoryPreferenceStore(),
                project => ContentLoader.ObjectFileBuilder(project, sceneFile!, PinQuest.Tools.LevelTryout.Start));
        using var instance = InstanceLock.TryAcquire(dataDir);
        if (instance == null)
        {
            stderr.WriteLine($"pinquest: the game is already running with the data folder {dataDir}");
            return AlreadyRunning;
        }
        var opened = SqlitePreferenceStore.Open(dataDir);
        if (opened.Notice != null) stderr.WriteLine(Printable.Escape(opened.Notice));
        using var store = opened.Store;
        // a save that fails later says why once; the game plays on
        store.SavingStopped += line => stderr.WriteLine(Printable.Escape(line));
        return PlayBuilt(o, script, stderr, components, signals, store, project => ContentLoader.SceneBuilder(project, sceneFile));
    }

    /// <summary>Plays the scene <paramref name="builder"/> makes; with --watch, a fresh read of the content rebuilds it on each
    /// good save and a bad save's fault shows in the window.</summary>
    private static int PlayBuilt(HostOptions o, Script? script, TextWriter stderr, ComponentRegistry components, QuitSignals signals,
        IPreferenceStore store, Func<ContentProject, Action<Scene>> builder)
    {
        string content = o.ContentDir!;
        var runner = script == null ? null : new ScriptRunner(script, stderr);
        StartMarks.Mark("store");
        var build = builder;
        if (o.Watch)
        {
            PinQuest.Tools.ContentWatch? watch = null;
            string? objectFile = o.SceneFile != null && ContentLoader.IsObjectFile(o.SceneFile) ? o.SceneFile : null;
            build = project => { var inner = builder(project); return scene => { inner(scene); watch!.Attach(scene); }; };
            watch = new PinQuest.Tools.ContentWatch(content, objectFile, components, build, line => stderr.WriteLine(Printable.Escape(line)));
        }
        if (o.Headless)
        {
            var host = HeadlessHost.FromContent(content, o.SceneFile, store, devMode: o.DevMode, log: NewLog(o), dataDir: o.DataDir,
                components: components, builder: build);
            return host.Play(runner, () => signals.Requested);
        }
        var window = new WindowHost(o, o.DataDir, stderr);
        return window.Run((w, h) => GameScene.Create(content, o.SceneFile, store, NewLog(o), w, h, window: true, o.DevMode, o.DataDir, components, build),
            runner, () => signals.Requested);
    }

    private static Log NewLog(HostOptions o) => new() { Echo = o.DevMode };

    private static string DataDir(HostOptions o)
    {
        try
        {
            return DataFolder.Resolve(o.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot use the data folder {o.DataDir ?? "(default)"}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>--content, else the content folder a --scene file lies in (so a designer's edits are the ones played),
    /// else the folder shipped beside the executable, else a content/ folder above the working folder.</summary>
    internal static string ContentFolder(string? given, string? sceneFile = null)
    {
        if (given == null && sceneFile != null && File.Exists(sceneFile))
            for (var dir = new FileInfo(Path.GetFullPath(sceneFile)).Directory; dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "project.json"))) return dir.FullName;
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            if (!Directory.Exists(full)) throw new UsageException($"--content: no such folder '{given}'");
            return full;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "project.json"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
        }
        throw new UsageException("no content folder found beside the game or above the working folder; give one with --content DIR");
    }

    /// <summary>A --scene file as given (from the working folder) or inside the content folder.</summary>
    internal static string? SceneFile(string? given, string contentDir)
    {
        if (given == null) return null;
        if (File.Exists(given)) return Path.GetFullPath(given);
        var inContent = Path.Combine(contentDir, given);
        if (File.Exists(inContent)) return Path.GetFullPath(inContent);
        throw new UsageException($"--scene: no such file '{given}'");
    }

    private static string ExistingFile(string given, string option) =>
        File.Exists(given) ? given : throw new UsageException($"{option}: no such file '{given}'");

    public static string OneLine(Exception? e)
    {
        if (e == null) return "unknown fault";
        // a call made by name wraps what went wrong; the cause is what to say
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var text = $"{e.GetType().Name}: {e.Message}";
        return text.ReplaceLineEndings(" ");
    }
}
