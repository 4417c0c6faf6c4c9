Console.WriteLine("SkyFerryRun");
