namespace Roulette.Engine.Platform;

/// <summary>Hands a checked address to the system's opener.</summary>
public interface IUrlLauncher
{
    /// <summary>Starts the opener; the task ends with true when the opener finished successfully.</summary>
    Task<bool> LaunchAsync(Uri url);
}
