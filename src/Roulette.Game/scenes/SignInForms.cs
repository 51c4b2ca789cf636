using Roulette.Engine.Core;
using Roulette.Game.Common;

namespace Roulette.Game.Scenes;

/// <summary>Switches the sign-in screen between the choice (guest or e-mail), the login form and the sign-up form.</summary>
public sealed class SignInForms : Component
{
    public SceneObject? Choice;
    public SceneObject? LoginPanel;
    public SceneObject? SignupPanel;

    public void ShowChoice() => Show(Choice);
    public void ShowLogin() => Show(LoginPanel);
    public void ShowSignup() => Show(SignupPanel);

    private void Show(SceneObject? panel)
    {
        Choice?.SetActive(panel == Choice);
        LoginPanel?.SetActive(panel == LoginPanel);
        SignupPanel?.SetActive(panel == SignupPanel);
        SoundManager.instance?.playSound(SoundIds.Click);
    }
}
