Console.WriteLine("Drovak.Sim");
