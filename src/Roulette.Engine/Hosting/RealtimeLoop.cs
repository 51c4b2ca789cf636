using Roulette.Engine.Core;

namespace Roulette.Engine.Hosting;

/// <summary>
/// The loop the desktop drives: call <see cref="Frame"/> once per rendered frame with the real delta,
/// on the window's thread, until <see cref="ShouldQuit"/>; then <see cref="Quit"/>.
/// </summary>
public sealed class RealtimeLoop
{
    private bool _quit;

    public RealtimeLoop(GameEngine? engine = null)
    {
        Engine = engine ?? new GameEngine();
        Engine.BindToCurrentThread();
        Engine.QuitRequested += () => _quit = true;
    }

    public GameEngine Engine { get; }

    /// <summary>True once game code asked to quit (or <see cref="Quit"/> ran).</summary>
    public bool ShouldQuit => _quit;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (capped by the clock's maximum delta).</summary>
    public void Frame(float realDeltaSeconds) => Engine.Step(realDeltaSeconds);

    /// <summary>The window lost or regained focus / was minimised: forwards pause and resume to the components.</summary>
    public void SetPaused(bool paused) => Engine.SetPaused(paused);

    /// <summary>Ends the run: quit hooks, once.</summary>
    public void Quit()
    {
        _quit = true;
        Engine.Shutdown();
    }
}
