using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// The sign-in screen ("Registration"): the guest button, and the automatic sign-in by the stored
/// sign-in kind ("Email" logs in again with the stored credentials, "Guest" plays as guest at once).
/// </summary>
public sealed class Registration : Component
{
    public static Registration? instance;
    public Button? GuestButton;

    protected override void OnCreate()
    {
        if (!ScreenInstances.Register(ref instance, this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name != SceneNames.Registration) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;

        NotificationCanvas.AttachLiveTo(scene);
        NotificationCanvas.instance?.HideLoading();

        GuestButton = Engine.FindObject("PlayAsGuest", includeHidden: true)?.GetComponent<Button>();
        if (GuestButton is not null)
        {
            GuestButton.Clicked.RemoveAllListeners();
            GuestButton.Clicked.AddListener(playasguest);
        }

        var loginAs = GameServices.Prefs.GetString(PrefKeys.LoginAs);
        if (loginAs == "Email") _ = LoginWithStoredCredentialsAsync();
        else if (loginAs == "Guest")
        {
            // Back here after a failed guest sign-in: the player decides when to try again.
            if (Singleton<SessionManager>.Instance is { LastConnectFailed: true }) Log.Info("The last guest sign-in failed; waiting for the guest button");
            else playasguest();
        }
    }

    /// <summary>The guest button's action: one tap starts one sign-in through the pre-lobby.</summary>
    public void playasguest()
    {
        // A second tap does nothing.
        GuestButton?.Clicked.RemoveAllListeners();
        _ = PlayAsGuestAsync();
    }

    /// <summary>Plays sound <paramref name="s"/>; for scene buttons.</summary>
    public void PlaySoundOnClick(int s) => SoundManager.instance?.playSound(s);

    private async Task PlayAsGuestAsync()
    {
        try
        {
            if (!await GameServices.Platform.IsInternetReachableAsync())
            {
                GameServices.LoadScene(SceneNames.PostRegistrationConnection);
                return;
            }
            Log.Info("Loading Pre lobby scene");
            NotificationCanvas.instance?.ShowLoading();
            // Written with the request, before the pre-lobby's handlers run (the load happens at the end of the frame).
            GameServices.Prefs.SetString(PrefKeys.LoginAs, "Guest");
            GameServices.LoadScene(SceneNames.PreLobby);
        }
        catch (Exception e)
        {
            Log.Error("Guest sign-in failed: " + SessionManager.Describe(e));
        }
    }

    private async Task LoginWithStoredCredentialsAsync()
    {
        var login = Engine.FindComponent<Login>(includeHidden: true);
        if (login is null) return;
        var password = await StoredPassword.ReadAsync();
        await login.CreateAndVerifyAcccount(GameServices.Prefs.GetString(PrefKeys.Email), password);
    }
}
