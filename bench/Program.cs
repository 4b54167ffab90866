/*
 * Picks a benchmark by the first argument, passes it the remaining ones and returns its result as
 * the process exit code.
 */
using PinQuest.Bench;

// Benchmarks print figures; they assert nothing. Add a case per subsystem.
switch (args.Length > 0 ? args[0] : "")
{
    case "physics":
        return PhysicsBench.Run(args.AsSpan(1).ToArray());
    case "particles":
        return ParticleBench.Run(args.AsSpan(1).ToArray());
    case "fluid":
        return FluidBench.Run(args.AsSpan(1).ToArray());
    // LevelBench relaunches the program under this name for cold starts; if the two differ, the
    // child prints no time and the cold column shows NaN.
    case "levels":
        return LevelBench.Run(args.AsSpan(1).ToArray());
    case "start":
        return StartBench.Run(args.AsSpan(1).ToArray());
    case "audio":
        return AudioBench.Run(args.AsSpan(1).ToArray());
    case "heap":
        return HeapBench.Run(args.AsSpan(1).ToArray());
    case "session":
        return SessionBench.Run(args.AsSpan(1).ToArray());
    case "check-levels":
        return CheckLevelsBench.Run(args.AsSpan(1).ToArray());
    // LevelStartBench's cold runs also relaunch by this name, and parsing their output throws if
    // it doesn't match.
    case "levelstart":
        return LevelStartBench.Run(args.AsSpan(1).ToArray());
    // No argument becomes "" and lands here too.
    default:
        Console.Error.WriteLine("usage: PinQuest.Bench physics [--quick | --compare] | particles [--quick] | levels [CONTENT-DIR] | start [--quick] | audio [CONTENT-DIR] | heap [--minutes N] [CONTENT-DIR] | session [--rounds N] [--all] [CONTENT-DIR] | check-levels [CONTENT-DIR] | levelstart [--quick] | fluid [--quick]");
        return 2;
}
