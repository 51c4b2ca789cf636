Console.WriteLine("Roulette.Bench.Engine: not built yet");
