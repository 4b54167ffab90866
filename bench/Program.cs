Console.WriteLine("usage: PinQuest.Bench physics");
return 0;
