namespace Roulette.Game;

/// <summary>The update notice's two actions: the store page, and quitting.</summary>
public sealed class LobbyManager : GameComponent
{
    public void GotoAppPage()
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        if (!Services.Platform.OpenUrl(Services.Settings.StorePagePrefix + Services.Platform.AppIdentifier))
            Roulette.Engine.Logging.Log.Warning("Couldn't open the store page");
    }

    public void ExitApp() => Services.Platform.Quit();
}
