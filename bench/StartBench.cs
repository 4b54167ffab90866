using System.Diagnostics;
using System.Globalization;

namespace PinQuest.Bench;

/// <summary>
/// Cold start as a player gets it: a new process of the built game, from launch to the end of its first frame on
/// the home screen (where the first tap is taken), then quit; headless and in a window; median of repeated runs.
/// The window runs use the display in DISPLAY, or a virtual one started here when there is none.
/// </summary>
internal static class StartBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        int runs = args.Contains("--quick") ? 5 : 15;
        var game = Paths.Game();
        if (game == null) { Console.Error.WriteLine("start: the game is not built (dotnet build -c Release src/app)"); return 2; }
        var work = Directory.CreateTempSubdirectory("pinquest-start-").FullName;
        try
        {
            var script = Path.Combine(work, "quit.txt");
            File.WriteAllText(script, "quit\n");
            Console.WriteLine($"start: {game}, launch to the first home frame and quit, median of {runs} runs (a fresh data folder each)");
            Report("headless", Time(game, work, script, runs, headless: true, display: null));
            using var display = Display.Find();
            if (display == null) Console.WriteLine("  windowed  no display, and Xvfb is not installed: skipped");
            else Report("windowed", Time(game, work, script, runs, headless: false, display.Name));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static void Report(string what, List<double> seconds)
    {
        seconds.Sort();
        Console.WriteLine(string.Format(Inv, "  {0,-8}  median {1:0.000} s  fastest {2:0.000} s  slowest {3:0.000} s", what, seconds[seconds.Count / 2], seconds[0], seconds[^1]));
    }

    private static List<double> Time(string game, string work, string script, int runs, bool headless, string? display)
    {
        var list = new List<double>();
        for (int k = 0; k < runs + 1; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { game, "--data-dir", Path.Combine(work, $"data{k}-{headless}"), "--script", script }) psi.ArgumentList.Add(a);
            if (headless) psi.ArgumentList.Add("--headless");
            if (display != null) psi.Environment["DISPLAY"] = display;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // the first run fills the disk cache: it is not what a player who starts the game again gets
            if (k > 0) list.Add(sw.Elapsed.TotalSeconds);
        }
        return list;
    }

    /// <summary>The display to open windows on: the one in DISPLAY, or a virtual one for the length of the run.</summary>
    private sealed class Display : IDisposable
    {
        private readonly Process? _server;
        public string Name { get; }
        private Display(string name, Process? server) { Name = name; _server = server; }

        public static Display? Find()
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d) return new Display(d, null);
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // the server writes its display number once it takes connections
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            try
            {
                var server = Process.Start(psi)!;
                var line = server.StandardOutput.ReadLine();
                if (line == null || !int.TryParse(line.Trim(), NumberStyles.Integer, Inv, out int n)) { server.Kill(); return null; }
                return new Display($":{n}", server);
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }

        public void Dispose()
        {
            if (_server == null) return;
            try { _server.Kill(); _server.WaitForExit(); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}
