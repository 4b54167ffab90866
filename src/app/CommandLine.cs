/*
 * Turns the argument array into a ParsedCommand for Launcher.Run to act on. Parse builds a
 * Grammar, lets System.CommandLine read the words, then picks a branch in a fixed order: help,
 * prefs, faults, the two checks, play. The actions set on the commands only return 0; the work
 * here is reading values out of the parse result by option object. A fault leaves as a
 * UsageException whose text comes from NeedsValue, CheckWindow or Describe, while prefs faults
 * outside --data-dir travel on as raw words.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using PinQuest.Platform.Hosting;

namespace PinQuest.App;

/// <summary>Bad command-line input: the message is the one line the user sees (exit code 2).</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Launcher.Run switches on this and plays in its default arm, so a kind added here without an arm
/// there would start the game.
/// </summary>
public enum CommandKind { Play, CheckContent, CheckLevels, Prefs, Help }

/// <summary>
/// What a caller may read depends on Kind: Help fills only WriteHelp, Prefs fills PrefsArgs and the
/// data folder in Options, and the others fill only Options. Whatever a branch leaves alone keeps
/// its harmless default, so no member is null.
/// </summary>
internal sealed class ParsedCommand
{
    public CommandKind Kind { get; init; }
    public HostOptions Options { get; init; } = new();
    /// <summary>For prefs: the words after "prefs" with --data-dir taken out.</summary>
    public string[] PrefsArgs { get; init; } = [];
    /// <summary>For help: writes the help of the command it was asked for.</summary>
    public Action<TextWriter> WriteHelp { get; init; } = _ => { };
}

/// <summary>
/// Reads the command line: play options, or one of the commands check-content, check-levels, prefs. Every fault is
/// one line in the game's own words (a <see cref="UsageException"/>); --help on any command prints its help.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Written by hand for the "unknown command" message, so a command added to Grammar must be
    /// added here too.
    /// </summary>
    private const string Commands = "commands: check-content, check-levels, prefs; try --help";

    // "@file" would be a file of arguments and "-abc" three switches to the parser; here each is only a word
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The commands and options, made afresh for each parse (a parse marks them).</summary>
    private sealed class Grammar
    {
        public readonly RootCommand Root = new("PinQuest: pull pins, break blocks and cut ropes so the hero reaches the goal. Without a command, plays.");
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "where progress is stored");
        public readonly Option<string?> Content = Text("--content", "DIR", "content folder (default: the one shipped beside the game)");
        public readonly Option<string?> Window = Text("--window", "WxH", "window size (default 540x960, resizable; otherwise the last size; never larger than the screen)");
        /// <summary>
        /// A switch has no HelpName, and Describe relies on that to tell it from an option that
        /// lacks its value.
        /// </summary>
        public readonly Option<bool> Headless = new("--headless") { Description = "no window, no audio device" };
        public readonly Option<string?> Script = Text("--script", "FILE", "scripted input, then keep running unless it says quit");
        public readonly Option<bool> FixedDt = new("--fixed-dt") { Description = "every frame advances exactly 1/60 s (repeatable runs)" };
        public readonly Option<string?> Scene = Text("--scene", "FILE", "open another scene file, or play one level file on its own (from the working folder or the content folder)");
        public readonly Option<bool> Watch = new("--watch") { Description = "reload in the same window whenever a content file or the --scene file is saved" };
        public readonly Option<bool> Dev = new("--dev") { Description = "developer shortcuts; log lines go to the console" };

        public readonly Command CheckContent = new("check-content", "check every content file; exit 0, or 2 with one line per fault");
        /// <summary>
        /// Separate from the root's --content: root options are not recursive, so each check
        /// command carries its own, and Parse must read the one that belongs to the command it
        /// found.
        /// </summary>
        public readonly Option<string?> CheckContentDir = Text("--content", "DIR", "content folder (default: the shipped one)");
        public readonly Option<string?> CheckScene = Text("--scene", "FILE", "check another scene file with the folder");

        public readonly Command CheckLevels = new("check-levels", "replay every level's solution headless; exit 0 when all win");
        public readonly Option<string?> CheckLevelsDir = Text("--content", "DIR", "content folder (default: the shipped one)");
        /// <summary>
        /// With one value per --level, "--level a.json b.json" takes only a.json, and b.json is
        /// reported as an unexpected argument. Two files need "--level a.json --level b.json".
        /// </summary>
        public readonly Option<string[]> CheckLevelsOnly = new("--level")
        {
            Description = "prove only the level of this file (levels/campaign/level5.json); may be given again",
            HelpName = "FILE",
            AllowMultipleArgumentsPerToken = false,
        };

        public readonly Command Prefs = new("prefs", "look at and change the stored preferences");
        public readonly Option<string?> PrefsDataDir = Text("--data-dir", "DIR", "where progress is stored");
        public readonly Command List = new("list", "every stored key and its value");
        public readonly Command Get = new("get", "one value (0 when the key is absent)");
        public readonly Argument<string> GetKey = new("KEY");
        public readonly Command Set = new("set", "store a value (an integer, or text with --text)");
        public readonly Argument<string> SetKey = new("KEY");
        /// <summary>
        /// Taken as plain text even without --text, so "set KEY abc" passes the parse; whether it
        /// is an integer is not judged here.
        /// </summary>
        public readonly Argument<string> SetValue = new("VALUE");
        public readonly Option<bool> SetText = new("--text") { Description = "store VALUE as text" };
        public readonly Command Reset = new("reset", "empty the store, keeping a copy of the old values beside it");

        public Grammar()
        {
            // the same options as ever: no version switch, no parser directives
            foreach (var version in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(version);
            Root.Directives.Clear();
            // Added to the options the root already has: only the version switch was removed, so
            // --help stays.
            foreach (var o in new Option[] { DataDir, Content, Window, Headless, Script, FixedDt, Scene, Watch, Dev }) Root.Options.Add(o);
            // Runs during the parse, so a bad size is already among the errors when Parse looks at
            // them.
            Window.Validators.Add(CheckWindow);

            CheckContent.Options.Add(CheckContentDir);
            CheckContent.Options.Add(CheckScene);
            CheckLevels.Options.Add(CheckLevelsDir);
            CheckLevels.Options.Add(CheckLevelsOnly);

            // Recursive lets the option stand after a subcommand too: "prefs get KEY --data-dir
            // DIR" works as well as "prefs --data-dir DIR get KEY".
            PrefsDataDir.Recursive = true;
            Prefs.Options.Add(PrefsDataDir);
            Get.Arguments.Add(GetKey);
            Set.Arguments.Add(SetKey);
            Set.Arguments.Add(SetValue);
            Set.Options.Add(SetText);
            foreach (var c in new[] { List, Get, Set, Reset }) Prefs.Subcommands.Add(c);

            foreach (var c in new[] { CheckContent, CheckLevels, Prefs }) Root.Subcommands.Add(c);
            // each command does something of its own, so none requires a subcommand (prefs explains that itself)
            foreach (var c in new Command[] { Root, CheckContent, CheckLevels, Prefs, List, Get, Set, Reset }) c.SetAction(_ => 0);
        }
    }

    /// <summary>
    /// Makes an option that takes one text value. The help name does double duty: it is shown in
    /// the help, and it marks the option for Describe as one that needs a value.
    /// </summary>
    private static Option<string?> Text(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        // "--script --headless" is a forgotten value, not a file named "--headless"
        CustomParser = r =>
        {
            // The last token counts; an empty list gives null and falls into the same fault as an
            // empty value.
            var value = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (string.IsNullOrEmpty(value) || value.StartsWith("--", StringComparison.Ordinal))
            {
                // The added error is what stops the parse; the null returned after it is never
                // used as a value, because Parse and ParsePrefs look at the errors first.
                r.AddError(NeedsValue(name, helpName));
                return null;
            }
            return value;
        },
    };

    /// <summary>
    /// One wording for a missing value wherever it is noticed, for example "--script needs a value
    /// (--script FILE)".
    /// </summary>
    private static string NeedsValue(string name, string helpName) => $"{name} needs a value ({name} {helpName})";

    /// <summary>
    /// Judges only the form and range of the size and keeps nothing; Parse reads the numbers again
    /// once the parse has no faults.
    /// </summary>
    private static void CheckWindow(OptionResult r)
    {
        var size = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
        // The option's custom parser reports these same cases, so a second error here would only
        // repeat it.
        if (string.IsNullOrEmpty(size) || size.StartsWith("--", StringComparison.Ordinal)) return; // said already
        if (!WindowSize.TryParse(size, out _, out _))
            r.AddError($"--window: '{size}' is not a size like 540x960 (each side {WindowSize.Min} to {WindowSize.Max} pixels)");
    }

    public static ParsedCommand Parse(string[] args)
    {
        // The result is queried with this grammar's own objects, so the same instance must serve
        // the parse and every GetValue after it.
        var g = new Grammar();
        var result = g.Root.Parse(args, Parsing);
        var command = result.CommandResult.Command;

        // Help is looked for before the errors, so asking for it wins over faults in the other
        // words. Nothing is written yet: the closure keeps the parse result, and Launcher supplies
        // the writer.
        if (result.Action is HelpAction)
            return new ParsedCommand
            {
                Kind = CommandKind.Help,
                WriteHelp = output => result.Invoke(new InvocationConfiguration { Output = output }),
            };

        // Parents holds the direct parents, which is enough because list, get, set and reset hang
        // straight under prefs. This must come before the general error check, or prefs faults
        // would be worded by Describe instead of the prefs command.
        if (command == g.Prefs || command.Parents.Contains(g.Prefs))
            return ParsePrefs(g, result, args);

        // Only the first fault is told, to keep the output to one line. Past this point the values
        // can be read without further checks.
        if (result.Errors.Count > 0) throw new UsageException(Describe(g, result, result.Errors[0]));

        var o = new HostOptions();
        if (command == g.CheckContent)
        {
            o.ContentDir = result.GetValue(g.CheckContentDir);
            o.SceneFile = result.GetValue(g.CheckScene);
            return new ParsedCommand { Kind = CommandKind.CheckContent, Options = o };
        }
        if (command == g.CheckLevels)
        {
            o.ContentDir = result.GetValue(g.CheckLevelsDir);
            // Without --level the list is empty, which Launcher takes as every level.
            o.Levels = result.GetValue(g.CheckLevelsOnly) ?? [];
            return new ParsedCommand { Kind = CommandKind.CheckLevels, Options = o };
        }

        o.Headless = result.GetValue(g.Headless);
        o.FixedDt = result.GetValue(g.FixedDt);
        o.DevMode = result.GetValue(g.Dev);
        o.Watch = result.GetValue(g.Watch);
        o.DataDir = result.GetValue(g.DataDir);
        o.ContentDir = result.GetValue(g.Content);
        o.ScriptFile = result.GetValue(g.Script);
        o.SceneFile = result.GetValue(g.Scene);
        // The pattern skips a missing --window, leaving the host's defaults and WindowSizeGiven
        // unset. A bad size has already been refused by CheckWindow, so TryParse serves here to
        // get the numbers.
        if (result.GetValue(g.Window) is { } size && WindowSize.TryParse(size, out int w, out int h))
        {
            o.WindowWidth = w;
            o.WindowHeight = h;
            o.WindowSizeGiven = true;
        }
        return new ParsedCommand { Kind = CommandKind.Play, Options = o };
    }

    /// <summary>
    /// prefs: a fault in --data-dir is said here; any other goes on to the prefs command with the words as typed, which
    /// says what is wrong with them in its own terms (missing KEY, unknown subcommand...).
    /// </summary>
    private static ParsedCommand ParsePrefs(Grammar g, ParseResult result, string[] args)
    {
        // Options are compared by reference, so only this grammar's prefs --data-dir matches, not
        // the root option of the same name.
        var dataDirFault = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult { Option: var o } && o == g.PrefsDataDir);
        // More than one token means a value was there but the parser refused the set, so its own
        // message is kept. With none, or one that the custom parser turned down, the value is what
        // is missing.
        if (dataDirFault != null)
            throw new UsageException(dataDirFault.SymbolResult is OptionResult { Tokens.Count: > 1 }
                ? dataDirFault.Message.TrimEnd('.')
                : NeedsValue(g.PrefsDataDir.Name, "DIR"));
        var o = new HostOptions { DataDir = result.GetValue(g.PrefsDataDir) };
        string[] words;
        var command = result.CommandResult.Command;
        // After a fault the parsed values cannot be relied on, and bare "prefs" has none, so both
        // pass the typed words. A good parse is rebuilt in a fixed order instead: "prefs set
        // --text KEY hi" becomes set, KEY, hi, --text.
        if (result.Errors.Count > 0 || command == g.Prefs) words = WordsAfterPrefs(args);
        else if (command == g.Get) words = ["get", result.GetValue(g.GetKey)!];
        else if (command == g.Set)
            words = result.GetValue(g.SetText)
                ? ["set", result.GetValue(g.SetKey)!, result.GetValue(g.SetValue)!, "--text"]
                : ["set", result.GetValue(g.SetKey)!, result.GetValue(g.SetValue)!];
        else words = [command.Name];
        return new ParsedCommand { Kind = CommandKind.Prefs, Options = o, PrefsArgs = words };
    }

    /// <summary>
    /// Starts at index 1 to pass over the command word, then drops --data-dir in both spellings.
    /// For "prefs --data-dir d get" it returns just "get"; for "prefs" alone, an empty array.
    /// </summary>
    private static string[] WordsAfterPrefs(string[] args)
    {
        var words = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            // The extra step also skips the folder after the option; the "=" form is a single word
            // and needs none. If the option comes last, the step merely ends the loop.
            if (args[i] == "--data-dir") i++;
            else if (!args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) words.Add(args[i]);
        }
        return words.ToArray();
    }

    /// <summary>The first fault of a parse in the game's words.</summary>
    private static string Describe(Grammar g, ParseResult result, ParseError error)
    {
        var command = result.CommandResult.Command;
        // Names the command in a message only when it is not the root, as in " for check-levels".
        string where = command == g.Root ? "" : $" for {command.Name}";
        switch (error.SymbolResult)
        {
            // An option with no token at all and a help name is one whose value was left out.
            // Switches have no help name and fall through to the parser's message; the help option
            // is excluded by name.
            case OptionResult { Option: var option } r when r.Tokens.Count == 0 && !option.Name.StartsWith("--help", StringComparison.Ordinal) && option.HelpName is { } helpName:
                return NeedsValue(option.Name, helpName);
            // Words the grammar has no place for are reported against the command, and only the
            // first is named.
            case CommandResult when result.UnmatchedTokens.Count > 0:
                var word = result.UnmatchedTokens[0];
                // For "check-levels --scene x" this gives "unknown option '--scene' for
                // check-levels (try --help)".
                if (word.StartsWith('-')) return $"unknown option '{word}'{where} (try --help)";
                // At the root a stray word is most likely a mistyped command, so the known ones
                // are listed; below it, the word is simply one too many.
                return command == g.Root ? $"unknown command '{word}' ({Commands})" : $"unexpected argument '{word}'{where}";
        }
        // Anything else keeps the library's text, less its final full stop, to match the other
        // messages.
        return error.Message.TrimEnd('.');
    }
}
