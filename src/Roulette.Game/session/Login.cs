using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// E-mail login on the sign-in screen: an address of the company domain and its password. On success the
/// session goes to the session manager, the credentials are remembered (the password in the secure
/// store) and the pre-lobby follows.
/// </summary>
public sealed class Login : Component
{
    public InputField? Email;
    public InputField? Password;
    public SceneObject? ErrorPanel;
    public SceneObject? Invalid_Email;
    public SceneObject? Invalid_Password;
    public SceneObject? User_Not_Found;
    public SceneObject? InvalidCredPanel;
    public SceneObject? passwordLessAlert;

    /// <summary>The login button's action.</summary>
    public async Task onClickLogin()
    {
        Email = SceneObject.FindDescendant("EmailInputField")?.GetComponent<InputField>();
        Password = SceneObject.FindDescendant("PasswordInputField")?.GetComponent<InputField>();
        await CreateAndVerifyAcccount(Email?.Text ?? "", Password?.Text ?? "");
    }

    /// <summary>Logs in with <paramref name="Emails"/> and <paramref name="Passwords"/>; the outcome is shown, the result is always false.</summary>
    public async Task<bool> CreateAndVerifyAcccount(string Emails, string Passwords)
    {
        try
        {
            if (!await GameServices.Platform.IsInternetReachableAsync())
            {
                GameServices.LoadScene(SceneNames.PostRegistrationConnection);
                return false;
            }
            if (!IsValidEmailAddress(Emails))
            {
                Log.Info("Email is invalid");
                Invalid_Email?.SetActive(true);
                return false;
            }
            var manager = Singleton<SessionManager>.Instance ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            Roulette.Net.Session session;
            try
            {
                session = await manager.Client.AuthenticateEmailAsync(Emails, Passwords, username: null, create: false);
            }
            catch (Exception e)
            {
                Log.Error("E-mail login failed: " + SessionManager.Describe(e));
                ShowFailure(e.Message);
                return false;
            }
            manager.Session = session;
            GameServices.Prefs.SetString(PrefKeys.LoginAs, "Email");
            NotificationCanvas.instance?.ShowLoading();
            GameServices.LoadScene(SceneNames.PreLobby);
            GameServices.Prefs.SetString(PrefKeys.Email, Emails);
            await StoredPassword.StoreAsync(Passwords);
        }
        catch (Exception e)
        {
            Log.Error("E-mail login failed: " + SessionManager.Describe(e));
        }
        return false;
    }

    private void ShowFailure(string message)
    {
        if (message.Contains("Invalid credentials", StringComparison.Ordinal))
        {
            Log.Info("Invalid credentials");
            Invalid_Password?.SetActive(true);
        }
        else if (message.Contains("User account not found", StringComparison.Ordinal))
        {
            Log.Info("User not Found");
            User_Not_Found?.SetActive(true);
        }
        else if (message.Contains("Password must be longer than 8 characters", StringComparison.Ordinal))
        {
            Log.Info("Password must be longer than 8 characters.");
            passwordLessAlert?.SetActive(true);
        }
        else
        {
            // The server could not be reached or answered something unexpected: without a notice the
            // tap would seem to do nothing, so the general one says to try again.
            ErrorPanel?.SetActive(true);
        }
    }

    /// <summary>The address rule alone: word characters, "-" or "." before "@", then the company domain.</summary>
    public bool IsValidEmailAddress(string s) => EmailAddressRule.Matches(s, GameServices.Settings.CompanyEmailDomain);
}
