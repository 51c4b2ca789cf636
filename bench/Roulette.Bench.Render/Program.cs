Console.WriteLine("Roulette.Bench.Render: not built yet");
