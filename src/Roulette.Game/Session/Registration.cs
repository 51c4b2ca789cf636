using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The sign-in screen ("Registration"): the guest button, and the automatic sign-in by the stored
/// sign-in kind ("Email" logs in again with the stored credentials, "Guest" plays as guest at once).
/// </summary>
public sealed class Registration : ScreenController
{
    public Button? GuestButton { get; private set; }

    protected override bool IsOwnScene(string sceneName) => sceneName == SceneNames.Registration;

    protected override void OnScreenLoaded(Scene scene)
    {
        Services.Overlay?.HideLoading();

        GuestButton = Engine.FindObject("PlayAsGuest", includeHidden: true)?.GetComponent<Button>();
        if (GuestButton is not null)
        {
            GuestButton.Clicked.RemoveAllListeners();
            GuestButton.Clicked.AddListener(PlayAsGuest);
        }

        var loginAs = Services.Prefs.GetString(PrefKeys.LoginAs);
        if (loginAs == "Email")
        {
            _ = LoginWithStoredCredentialsAsync();
        }
        else if (loginAs == "Guest")
        {
            // Back here after a failed guest sign-in: the player decides when to try again.
            if (Services.Sessions is { LastConnectFailed: true }) Log.Info("The last guest sign-in failed; waiting for the guest button");
            else PlayAsGuest();
        }
    }

    /// <summary>The guest button's action: one tap starts one sign-in through the pre-lobby.</summary>
    public void PlayAsGuest()
    {
        // A second tap does nothing.
        GuestButton?.Clicked.RemoveAllListeners();
        _ = PlayAsGuestAsync();
    }

    /// <summary>Plays sound <paramref name="s"/>; for scene buttons.</summary>
    public void PlaySoundOnClick(int s) => Services.Sounds?.PlaySound(s);

    private async Task PlayAsGuestAsync()
    {
        try
        {
            if (!await Services.Platform.IsInternetReachableAsync())
            {
                Services.LoadScene(SceneNames.PostRegistrationConnection);
                return;
            }
            Log.Info("Loading Pre lobby scene");
            Services.Overlay?.ShowLoading();
            // Written with the request, before the pre-lobby's handlers run (the load happens at the end of the frame).
            Services.Prefs.SetString(PrefKeys.LoginAs, "Guest");
            Services.LoadScene(SceneNames.PreLobby);
        }
        catch (Exception e)
        {
            Log.Error("Guest sign-in failed: " + ErrorDescriber.Describe(e));
        }
    }

    private async Task LoginWithStoredCredentialsAsync()
    {
        var login = Engine.FindComponent<Login>(includeHidden: true);
        if (login is null) return;
        var password = await StoredSecret.Password.ReadAsync(Services.Secrets) ?? "";
        await login.CreateAndVerifyAccount(Services.Prefs.GetString(PrefKeys.Email), password);
    }
}
