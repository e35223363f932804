Console.WriteLine("Depthbreaker desktop host");
