using PinQuest.App;
using PinQuest.Platform.Hosting;

StartMarks.Begin();

AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    // a fault on a worker thread still ends with one line, not a trace
    Console.Error.WriteLine($"pinquest: unexpected error: {Launcher.OneLine(e.ExceptionObject as Exception)}");
    Environment.Exit(Launcher.Fault);
};
return Launcher.Run(args, Console.Out, Console.Error);
