using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Scenes;
using Roulette.Engine.Timing;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The full-screen loading overlay: one canvas for the whole run, kept across scene loads. Each screen
/// controller attaches it to its scene's main camera after a load so that it draws over the new scene.
/// </summary>
public sealed class NotificationCanvas : Component
{
    /// <summary>The panel that is shown and hidden.</summary>
    public SceneObject? LoadingPanel { get; set; }
    /// <summary>The frames of the logo animation, in order.</summary>
    public Sprite?[] LogoSprites { get; set; } = [];

    private Sequence? _logoAnimation;

    /// <summary>The overlay's canvas, which scene controllers attach to their camera.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    protected override void OnCreate() => Engine.Instances.Register(this, keepAcrossLoads: true);

    /// <summary>Shows the loading panel and makes sure the logo animates.</summary>
    public void ShowLoading()
    {
        LoadingPanel?.SetActive(true);
        // One animation serves every call: it never ends, so a second pass would only step the logo faster.
        if (_logoAnimation is not { IsRunning: true } && LogoSprites.Length > 0)
            _logoAnimation = StartSequence(ChangeSpriteLeft);
    }

    /// <summary>Hides the loading panel; the logo animation runs on unseen.</summary>
    public void HideLoading() => LoadingPanel?.SetActive(false);

    /// <summary>Renders the overlay in screen space through <paramref name="scene"/>'s main camera.</summary>
    public void AttachTo(Scene scene)
    {
        var canvas = Canvas;
        if (canvas is null) return;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = scene.MainCamera;
    }

    /// <summary>The image the animation drives: the second child of the overlay's first child.</summary>
    private Image? LogoImage()
    {
        if (SceneObject.ChildCount < 1) return null;
        var first = SceneObject.GetChild(0);
        return first.ChildCount < 2 ? null : first.GetChild(1).GetComponent<Image>();
    }

    // Frames ping-pong forever: 0..n-1, then n-1..0, each held 1 s, so the end frames stay for 2 s at each turn.
    private async Task ChangeSpriteLeft()
    {
        while (true)
        {
            var logo = LogoImage();
            for (var i = 0; i < LogoSprites.Length; i++)
            {
                if (logo is not null) logo.Sprite = LogoSprites[i];
                await Delay(1.0);
            }
            await ChangeSpriteRight();
        }
    }

    private async Task ChangeSpriteRight()
    {
        var logo = LogoImage();
        for (var i = LogoSprites.Length - 1; i >= 0; i--)
        {
            if (logo is not null) logo.Sprite = LogoSprites[i];
            await Delay(1.0);
        }
    }
}
