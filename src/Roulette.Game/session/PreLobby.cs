using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// The pre-lobby ("PreLobby"): finishes a guest sign-in through the session manager, or waits briefly
/// after an e-mail sign-in (whose session is already set), then loads the lobby.
/// </summary>
public sealed class PreLobby : Component
{
    public static PreLobby? instance;

    protected override void OnCreate()
    {
        if (!ScreenInstances.Register(ref instance, this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name != SceneNames.PreLobby) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        NotificationCanvas.AttachLiveTo(scene);
        var loginAs = GameServices.Prefs.GetString(PrefKeys.LoginAs);
        if (loginAs == "Email") _ = EmailAuthentication();
        else if (loginAs == "Guest") _ = playAsAGuest();
    }

    public async Task EmailAuthentication()
    {
        try
        {
            await Delay(2.0);
            GameServices.LoadScene(SceneNames.Lobby);
        }
        catch (Exception e)
        {
            Log.Error("connection exception " + SessionManager.Describe(e));
        }
    }

    public async Task playAsAGuest()
    {
        try
        {
            var manager = Singleton<SessionManager>.Instance ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            manager.GetDeviceId();
            var result = await manager.ConnectAsync();
            // On an error the session manager's failure handler has already sent the player to "Registration".
            if (result == AuthenticationResponse.Error) return;
            NotificationCanvas.instance?.ShowLoading();
            GameServices.LoadScene(SceneNames.Lobby);
        }
        catch (Exception e)
        {
            Log.Error("Guest sign-in in the pre-lobby failed: " + SessionManager.Describe(e));
        }
    }
}
