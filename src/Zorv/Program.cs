Console.WriteLine("Zorv");
