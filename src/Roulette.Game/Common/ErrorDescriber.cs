namespace Roulette.Game;

/// <summary>The one way the game writes an exception into a log line: its type and message, without the stack.</summary>
public static class ErrorDescriber
{
    public static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";
}
