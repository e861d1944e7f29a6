Console.WriteLine("Zorv content server");
