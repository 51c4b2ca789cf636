using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;

namespace Roulette.Game;

/// <summary>
/// Once per table visit, when the scene "roulette" has loaded: behind the loading overlay, the table's gift
/// and chat pickers are filled from the owned packs. A failing step still hides the overlay, so it never
/// stays over the table.
/// </summary>
public sealed class TableSceneLoader : GameComponent
{
    public const double OverlaySeconds = 3;

    private bool _preparing;

    protected override void OnCreate()
    {
        // A loader left from an earlier table visit is gone with its scene: this one takes its place.
        if (!Engine.Instances.Register(this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        // Leaving the table while the overlay is up ends the sequence before its last step.
        if (_preparing) Services.Overlay?.HideLoading();
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name != SceneNames.Roulette || IsDestroyed) return;
        Log.Info("OnSceneLoaded: " + scene.Name);
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        StartSequence(PreparePickers);
    }

    private async Task PreparePickers()
    {
        var overlay = Services.Overlay;
        overlay?.ShowLoading();
        _preparing = true;
        try
        {
            if (Engine.FindComponent<ITablePacks>(includeHidden: true) is { } packs)
            {
                packs.InitializeGifts();
                packs.InitializeChats();
            }
            await Delay(OverlaySeconds);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't prepare the table's gift and chat pickers: " + e.Message);
        }
        finally
        {
            _preparing = false;
            overlay?.HideLoading();
        }
    }
}
