using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;

namespace Roulette.Game;

/// <summary>
/// The pre-lobby ("PreLobby"): finishes a guest sign-in through the session manager, or waits briefly
/// after an e-mail sign-in (whose session is already set), then loads the lobby.
/// </summary>
public sealed class PreLobby : ScreenController
{
    protected override bool IsOwnScene(string sceneName) => sceneName == SceneNames.PreLobby;

    protected override void OnScreenLoaded(Scene scene)
    {
        var loginAs = Services.Prefs.GetString(PrefKeys.LoginAs);
        if (loginAs == "Email") _ = EmailAuthentication();
        else if (loginAs == "Guest") _ = PlayAsGuestAsync();
    }

    public async Task EmailAuthentication()
    {
        try
        {
            await Delay(2.0);
            Services.LoadScene(SceneNames.Lobby);
        }
        catch (Exception e)
        {
            Log.Error("connection exception " + ErrorDescriber.Describe(e));
        }
    }

    /// <summary>Signs the device in as guest through the session manager, then loads the lobby.</summary>
    public async Task PlayAsGuestAsync()
    {
        try
        {
            var manager = Services.Sessions ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            manager.GetDeviceId();
            var result = await manager.ConnectAsync();
            // On an error the session manager's failure handler has already sent the player to "Registration".
            if (result == AuthenticationResponse.Error) return;
            Services.Overlay?.ShowLoading();
            Services.LoadScene(SceneNames.Lobby);
        }
        catch (Exception e)
        {
            Log.Error("Guest sign-in in the pre-lobby failed: " + ErrorDescriber.Describe(e));
        }
    }
}
