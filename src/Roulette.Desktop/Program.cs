// Placeholder entry point until the desktop window lands.
Console.WriteLine("Roulette desktop: not built yet");
