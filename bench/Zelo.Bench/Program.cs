Console.WriteLine("usage: vto bench <name>");
