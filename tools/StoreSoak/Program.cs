/*
 * Runs the store soak from the command line and exits with 0 when nothing was lost, 1 when
 * something was, 2 on bad arguments.
 */
using PinQuest.Tools;

// dotnet run -c Release --project tools/StoreSoak -- RUNS [SEED]
if (args.Length is < 1 or > 2 || !int.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out int runs) || runs < 1 ||
    (args.Length == 2 && !int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("usage: StoreSoak RUNS [SEED]   (RUNS kills at random moments; the seed repeats a soak)");
    return 2;
}
// The summary prints the seed, so a tick-count one can be passed back.
int seed = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
var report = StoreSoak.Run(runs, seed, Console.Out);
Console.Out.WriteLine(report.Summary);
return report.Lost.Count == 0 ? 0 : 1;
