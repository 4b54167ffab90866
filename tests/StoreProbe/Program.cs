using PinQuest.Platform.Storage;

// Does one thing to a data folder, says so on stdout, then waits on stdin so the test decides how it ends
// (closing stdin for a clean exit, or a kill).
//   write DIR INTKEY INT TEXTKEY TEXT  -> "wrote"
//   lock DIR                           -> "locked" or "busy"
if (args.Length == 6 && args[0] == "write")
{
    var (store, _) = SqlitePreferenceStore.Open(args[1]);
    store.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    store.SetString(args[4], args[5]);
    Console.Out.WriteLine("wrote");
    Console.Out.Flush();
    Console.In.ReadLine();
    store.Dispose();
    return 0;
}
if (args.Length == 2 && args[0] == "lock")
{
    using var held = InstanceLock.TryAcquire(args[1]);
    Console.Out.WriteLine(held is null ? "busy" : "locked");
    Console.Out.Flush();
    Console.In.ReadLine();
    return 0;
}
Console.Error.WriteLine("usage: write DIR INTKEY INT TEXTKEY TEXT | lock DIR");
return 2;
