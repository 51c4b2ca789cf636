using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// E-mail sign-up on the sign-in screen. It first tries to log in with the address: an unknown address
/// is then created, a known one is reported (already created, or registered with another password).
/// </summary>
public sealed class Signup : Component
{
    public InputField? Email;
    public InputField? Password;
    public InputField? ConfirmPassword;
    public SceneObject? ErrorPanel;
    public SceneObject? Invalid_Email;
    public SceneObject? Invalid_Password;
    public SceneObject? Unmatch_Password;
    public SceneObject? Account_already_created;
    /// <summary>The general notice for a failure none of the others explains (server gone, unexpected answer).</summary>
    public SceneObject? TryAgainPanel;

    private const string AlreadyCreated = "Account Already Created";

    /// <summary>The sign-up button's action.</summary>
    public async Task OnSignUpClick() => await CreateAndVerifyAcccount();

    /// <summary>Signs up with the form's texts; the outcome is shown, the result is always false.</summary>
    public async Task<bool> CreateAndVerifyAcccount()
    {
        try
        {
            Email = SceneObject.FindDescendant("EmailInputField")?.GetComponent<InputField>();
            Password = SceneObject.FindDescendant("PasswordInputField")?.GetComponent<InputField>();
            ConfirmPassword = SceneObject.FindDescendant("ConfirmPasswordInputField")?.GetComponent<InputField>();
            var email = Email?.Text ?? "";
            var password = Password?.Text ?? "";
            if (!IsValidEmailAddress(email))
            {
                Log.Info("Email is invalid");
                Invalid_Email?.SetActive(true);
                return false;
            }
            if (password != (ConfirmPassword?.Text ?? ""))
            {
                Log.Info("Password didn't match");
                Unmatch_Password?.SetActive(true);
                return false;
            }

            var manager = Singleton<SessionManager>.Instance ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            string message;
            try
            {
                // Succeeding here means the address is registered with this password; the session is dropped.
                await manager.Client.AuthenticateEmailAsync(email, password, username: null, create: false);
                message = AlreadyCreated;
            }
            catch (Exception e)
            {
                Log.Error("E-mail sign-up check failed: " + SessionManager.Describe(e));
                message = e.Message;
            }

            if (message.Contains("Invalid credentials", StringComparison.Ordinal))
            {
                Log.Info("Account already Created Invalid credentials");
                ErrorPanel?.SetActive(true);
            }
            else if (message.Contains("User account not found", StringComparison.Ordinal))
            {
                if (!await CreateAccountAsync(manager, email, password)) TryAgainPanel?.SetActive(true);
            }
            else if (message.Contains(AlreadyCreated, StringComparison.Ordinal))
            {
                Log.Info("Account Already Created");
                Account_already_created?.SetActive(true);
            }
            else if (message.Contains("Password must be longer than 8 characters", StringComparison.Ordinal))
            {
                Log.Info("password should be atleat 8 characters");
                Invalid_Password?.SetActive(true);
            }
            else
            {
                TryAgainPanel?.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Log.Error("E-mail sign-up failed: " + SessionManager.Describe(e));
        }
        return false;
    }

    /// <summary>Creates the account and signs in with it; false when the server refused or could not be reached.</summary>
    private static async Task<bool> CreateAccountAsync(SessionManager manager, string email, string password)
    {
        Roulette.Net.Session session;
        try
        {
            session = await manager.Client.AuthenticateEmailAsync(email, password, username: null, create: true);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't create the e-mail account: " + SessionManager.Describe(e));
            return false;
        }
        manager.Session = session;
        GameServices.Prefs.SetString(PrefKeys.LoginAs, "Email");
        GameServices.Prefs.SetString(PrefKeys.Email, email);
        await StoredPassword.StoreAsync(password);
        NotificationCanvas.instance?.ShowLoading();
        GameServices.LoadScene(SceneNames.PreLobby);
        return true;
    }

    /// <summary>
    /// The domain part (between the first "@" and the next) must be the company domain exactly, else the
    /// notice names the domain to use; then the address rule applies.
    /// </summary>
    public bool IsValidEmailAddress(string s)
    {
        var domain = GameServices.Settings.CompanyEmailDomain;
        if (EmailAddressRule.DomainPart(s) != domain)
        {
            var label = Invalid_Email?.GetComponentInChildren<TextLabel>(includeHidden: true);
            if (label is not null) label.Text = "Signup with " + domain;
            return false;
        }
        return EmailAddressRule.Matches(s, domain);
    }
}
