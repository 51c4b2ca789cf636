using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// E-mail login on the sign-in screen: an address of the company domain and its password. On success the
/// session goes to the session manager, the credentials are remembered (the password in the secure
/// store) and the pre-lobby follows.
/// </summary>
public sealed class Login : GameComponent
{
    public InputField? Email { get; private set; }
    public InputField? Password { get; private set; }
    /// <summary>"ErrorPanel": a failure no other notice explains.</summary>
    public SceneObject? ErrorPanel { get; set; }
    /// <summary>"Invalid_Email".</summary>
    public SceneObject? InvalidEmail { get; set; }
    /// <summary>"Invalid_Password": the address is registered with another password.</summary>
    public SceneObject? InvalidPassword { get; set; }
    /// <summary>"User_Not_Found".</summary>
    public SceneObject? UserNotFound { get; set; }
    /// <summary>"InvalidCredPanel".</summary>
    public SceneObject? InvalidCredentialsPanel { get; set; }
    /// <summary>"passwordLessAlert": the password is too short.</summary>
    public SceneObject? ShortPasswordAlert { get; set; }

    /// <summary>The login button's action.</summary>
    public async Task OnClickLogin()
    {
        Email = SceneObject.FindDescendant("EmailInputField")?.GetComponent<InputField>();
        Password = SceneObject.FindDescendant("PasswordInputField")?.GetComponent<InputField>();
        await CreateAndVerifyAccount(Email?.Text ?? "", Password?.Text ?? "");
    }

    /// <summary>Logs in with <paramref name="email"/> and <paramref name="password"/>; the outcome is shown, the result is always false.</summary>
    public async Task<bool> CreateAndVerifyAccount(string email, string password)
    {
        try
        {
            if (!await Services.Platform.IsInternetReachableAsync())
            {
                Services.LoadScene(SceneNames.PostRegistrationConnection);
                return false;
            }
            if (!IsValidEmailAddress(email))
            {
                Log.Info("Email is invalid");
                InvalidEmail?.SetActive(true);
                return false;
            }
            var manager = Services.Sessions ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            Session session;
            try
            {
                session = await manager.Client.AuthenticateEmailAsync(email, password, username: null, create: false);
            }
            catch (Exception e)
            {
                Log.Error("E-mail login failed: " + ErrorDescriber.Describe(e));
                ShowFailure(e.Message);
                return false;
            }
            manager.Session = session;
            Services.Prefs.SetString(PrefKeys.LoginAs, "Email");
            Services.Overlay?.ShowLoading();
            Services.LoadScene(SceneNames.PreLobby);
            Services.Prefs.SetString(PrefKeys.Email, email);
            await StoredSecret.Password.StoreAsync(Services.Secrets, password);
        }
        catch (Exception e)
        {
            Log.Error("E-mail login failed: " + ErrorDescriber.Describe(e));
        }
        return false;
    }

    private void ShowFailure(string message)
    {
        switch (ServerMessages.Recognise(message))
        {
            case ServerRefusal.InvalidCredentials:
                Log.Info("Invalid credentials");
                InvalidPassword?.SetActive(true);
                break;
            case ServerRefusal.UserNotFound:
                Log.Info("User not Found");
                UserNotFound?.SetActive(true);
                break;
            case ServerRefusal.PasswordTooShort:
                Log.Info("Password must be longer than 8 characters.");
                ShortPasswordAlert?.SetActive(true);
                break;
            default:
                // The server could not be reached or answered something unexpected: without a notice the
                // tap would seem to do nothing, so the general one says to try again.
                ErrorPanel?.SetActive(true);
                break;
        }
    }

    /// <summary>The address rule alone: word characters, "-" or "." before "@", then the company domain.</summary>
    public bool IsValidEmailAddress(string s) => EmailAddressRule.Matches(s, Services.Settings.CompanyEmailDomain);
}
