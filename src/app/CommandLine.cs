using PinQuest.Platform.Hosting;

namespace PinQuest.App;

/// <summary>Bad command-line input: the message is the one line the user sees (exit code 2).</summary>
internal sealed class UsageException(string message) : Exception(message);

public enum CommandKind { Play, CheckContent, CheckLevels, Prefs, Help }

internal sealed class ParsedCommand
{
    public CommandKind Kind { get; init; }
    public HostOptions Options { get; init; } = new();
    /// <summary>For prefs: the words after "prefs" with --data-dir taken out.</summary>
    public string[] PrefsArgs { get; init; } = [];
}

/// <summary>Reads the command line: play options, or one of the commands check-content, check-levels, prefs.</summary>
internal static class CommandLine
{
    public const string Usage = """
        usage: pinquest [options]                  play
          --data-dir DIR      where progress is stored
          --content DIR       content folder (default: the shipped one)
          --window WxH        window size (default 540x960, resizable)
          --headless          no window, no audio device
          --script FILE       scripted input, then keep running unless it says quit
          --fixed-dt          every frame advances exactly 1/60 s
          --scene FILE        open another scene file
          --dev               developer shortcuts and log output
        pinquest check-content [--content DIR] [--scene FILE]
        pinquest check-levels [--content DIR]
        pinquest prefs list|get KEY|set KEY VALUE [--text]|reset [--data-dir DIR]
        """;

    public static ParsedCommand Parse(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "check-content": return ParseOptions(args, 1, CommandKind.CheckContent, "--content", "--scene");
                case "check-levels": return ParseOptions(args, 1, CommandKind.CheckLevels, "--content");
                case "prefs": return ParsePrefs(args);
            }
        }
        return ParseOptions(args, 0, CommandKind.Play,
            "--data-dir", "--content", "--window", "--headless", "--script", "--fixed-dt", "--scene", "--dev");
    }

    private static ParsedCommand ParseOptions(string[] args, int start, CommandKind kind, params string[] allowed)
    {
        var o = new HostOptions();
        string where = kind switch
        {
            CommandKind.CheckContent => " for check-content",
            CommandKind.CheckLevels => " for check-levels",
            _ => "",
        };
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h") return new ParsedCommand { Kind = CommandKind.Help };
            if (!a.StartsWith('-'))
                throw new UsageException(kind == CommandKind.Play
                    ? $"unknown command '{a}' (commands: check-content, check-levels, prefs; try --help)"
                    : $"unexpected argument '{a}'{where}");
            if (!allowed.Contains(a)) throw new UsageException($"unknown option '{a}'{where} (try --help)");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fixed-dt": o.FixedDt = true; break;
                case "--dev": o.DevMode = true; break;
                case "--data-dir": o.DataDir = Value(args, ref i, "DIR"); break;
                case "--content": o.ContentDir = Value(args, ref i, "DIR"); break;
                case "--script": o.ScriptFile = Value(args, ref i, "FILE"); break;
                case "--scene": o.SceneFile = Value(args, ref i, "FILE"); break;
                case "--window":
                    var size = Value(args, ref i, "WxH");
                    if (!WindowSize.TryParse(size, out int w, out int h))
                        throw new UsageException($"--window: '{size}' is not a size like 540x960 (each side {WindowSize.Min} to {WindowSize.Max} pixels)");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
            }
        }
        return new ParsedCommand { Kind = kind, Options = o };
    }

    private static ParsedCommand ParsePrefs(string[] args)
    {
        var o = new HostOptions();
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--data-dir") o.DataDir = Value(args, ref i, "DIR");
            else rest.Add(args[i]);
        }
        return new ParsedCommand { Kind = CommandKind.Prefs, Options = o, PrefsArgs = rest.ToArray() };
    }

    private static string Value(string[] args, ref int i, string what)
    {
        var option = args[i];
        // "--script --headless" is a forgotten value, not a file named "--headless"
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new UsageException($"{option} needs a value ({option} {what})");
        return args[++i];
    }
}
