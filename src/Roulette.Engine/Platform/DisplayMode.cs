namespace Roulette.Engine.Platform;

/// <summary>
/// How the game wants to be shown. Game code sets <see cref="FullScreen"/>; the host that owns a window
/// follows it each frame and writes back what the window does (a key of its own may toggle it too).
/// Headless it is only a value.
/// </summary>
public sealed class DisplayMode
{
    public bool FullScreen { get; set; }
}
