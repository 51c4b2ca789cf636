// Placeholder entry point until the server lands.
Console.WriteLine("Roulette server: not built yet");
