namespace Roulette.Game;

/// <summary>For scene buttons: loads the named scene, replacing the current one.</summary>
public sealed class SceneLoader : GameComponent
{
    public void LoadScene(string sceneName)
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        Services.LoadScene(sceneName);
    }
}
