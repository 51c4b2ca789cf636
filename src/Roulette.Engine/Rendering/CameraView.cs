using Roulette.Engine.Core;

namespace Roulette.Engine.Rendering;

/// <summary>
/// A camera: what the renderer draws a scene through. Light on purpose: the canvases draw in screen
/// space, so a camera gives a background colour and the scene's "main" marker a canvas attaches to.
/// </summary>
public sealed class CameraView : Component
{
    public bool IsMain { get; set; } = true;
    public Ui.Rgba Background { get; set; } = Ui.Rgba.Black;
    /// <summary>Draw order among cameras (lower first).</summary>
    public int Depth { get; set; }
}
