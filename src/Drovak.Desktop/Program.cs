Console.WriteLine("Drovak");
