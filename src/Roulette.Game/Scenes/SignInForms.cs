using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>Switches the sign-in screen between the choice (guest or e-mail), the login form and the sign-up form.</summary>
public sealed class SignInForms : GameComponent
{
    public SceneObject? Choice { get; set; }
    public SceneObject? LoginPanel { get; set; }
    public SceneObject? SignupPanel { get; set; }

    public void ShowChoice() => Show(Choice);
    public void ShowLogin() => Show(LoginPanel);
    public void ShowSignup() => Show(SignupPanel);

    private void Show(SceneObject? panel)
    {
        Choice?.SetActive(panel == Choice);
        LoginPanel?.SetActive(panel == LoginPanel);
        SignupPanel?.SetActive(panel == SignupPanel);
        Services.Sounds?.PlaySound(SoundIds.Click);
    }
}
