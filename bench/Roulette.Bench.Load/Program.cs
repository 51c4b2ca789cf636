Console.WriteLine("Roulette.Bench.Load: not built yet");
