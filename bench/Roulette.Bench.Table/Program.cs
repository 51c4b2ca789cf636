Console.WriteLine("Roulette.Bench.Table: not built yet");
