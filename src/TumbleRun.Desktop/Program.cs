Console.WriteLine("TumbleRun");
