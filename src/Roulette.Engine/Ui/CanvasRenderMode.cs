namespace Roulette.Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in screen space through a camera (the scene's main camera unless one is set).</summary>
    ScreenSpaceCamera,
}
