Console.WriteLine("Quorrin: the desktop host is being built.");
