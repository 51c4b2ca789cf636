namespace Roulette.Soak;

/// <summary>A refused realtime request: its status and message.</summary>
internal sealed class RequestRefusedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
