using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// E-mail sign-up on the sign-in screen. It first tries to log in with the address: an unknown address
/// is then created, a known one is reported (already created, or registered with another password).
/// </summary>
public sealed class Signup : GameComponent
{
    public InputField? Email { get; private set; }
    public InputField? Password { get; private set; }
    public InputField? ConfirmPassword { get; private set; }
    /// <summary>"ErrorPanel": the address is registered with another password.</summary>
    public SceneObject? ErrorPanel { get; set; }
    /// <summary>"Invalid_Email".</summary>
    public SceneObject? InvalidEmail { get; set; }
    /// <summary>"Invalid_Password": the password is too short.</summary>
    public SceneObject? InvalidPassword { get; set; }
    /// <summary>"Unmatch_Password".</summary>
    public SceneObject? PasswordMismatch { get; set; }
    /// <summary>"Account_already_created".</summary>
    public SceneObject? AccountAlreadyCreated { get; set; }
    /// <summary>"TryAgainPanel": the general notice for a failure none of the others explains (server gone, unexpected answer).</summary>
    public SceneObject? TryAgainPanel { get; set; }

    /// <summary>The sign-up button's action.</summary>
    public async Task OnSignUpClick() => await CreateAndVerifyAccount();

    /// <summary>Signs up with the form's texts; the outcome is shown, the result is always false.</summary>
    public async Task<bool> CreateAndVerifyAccount()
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
                InvalidEmail?.SetActive(true);
                return false;
            }
            if (password != (ConfirmPassword?.Text ?? ""))
            {
                Log.Info("Password didn't match");
                PasswordMismatch?.SetActive(true);
                return false;
            }

            var manager = Services.Sessions ?? throw new InvalidOperationException("no session manager in the loaded scenes");
            ServerRefusal refusal;
            try
            {
                // Succeeding here means the address is registered with this password; the session is dropped.
                await manager.Client.AuthenticateEmailAsync(email, password, username: null, create: false);
                Log.Info("Account Already Created");
                AccountAlreadyCreated?.SetActive(true);
                return false;
            }
            catch (Exception e)
            {
                Log.Error("E-mail sign-up check failed: " + ErrorDescriber.Describe(e));
                refusal = ServerMessages.Recognise(e.Message);
            }

            switch (refusal)
            {
                case ServerRefusal.InvalidCredentials:
                    Log.Info("Account already Created Invalid credentials");
                    ErrorPanel?.SetActive(true);
                    break;
                case ServerRefusal.UserNotFound:
                    if (!await CreateAccountAsync(manager, email, password)) TryAgainPanel?.SetActive(true);
                    break;
                case ServerRefusal.PasswordTooShort:
                    Log.Info("password should be atleat 8 characters");
                    InvalidPassword?.SetActive(true);
                    break;
                default:
                    TryAgainPanel?.SetActive(true);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("E-mail sign-up failed: " + ErrorDescriber.Describe(e));
        }
        return false;
    }

    /// <summary>Creates the account and signs in with it; false when the server refused or could not be reached.</summary>
    private async Task<bool> CreateAccountAsync(SessionManager manager, string email, string password)
    {
        Session session;
        try
        {
            session = await manager.Client.AuthenticateEmailAsync(email, password, username: null, create: true);
        }
        catch (Exception e)
        {
            Log.Error("Couldn't create the e-mail account: " + ErrorDescriber.Describe(e));
            return false;
        }
        manager.Session = session;
        Services.Prefs.SetString(PrefKeys.LoginAs, "Email");
        Services.Prefs.SetString(PrefKeys.Email, email);
        await StoredSecret.Password.StoreAsync(Services.Secrets, password);
        Services.Overlay?.ShowLoading();
        Services.LoadScene(SceneNames.PreLobby);
        return true;
    }

    /// <summary>
    /// The domain part (between the first "@" and the next) must be the company domain exactly, else the
    /// notice names the domain to use; then the address rule applies.
    /// </summary>
    public bool IsValidEmailAddress(string s)
    {
        var domain = Services.Settings.CompanyEmailDomain;
        if (EmailAddressRule.DomainPart(s) != domain)
        {
            var label = InvalidEmail?.GetComponentInChildren<TextLabel>(includeHidden: true);
            if (label is not null) label.Text = "Signup with " + domain;
            return false;
        }
        return EmailAddressRule.Matches(s, domain);
    }
}
