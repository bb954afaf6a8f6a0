Console.WriteLine("Quorvel");
