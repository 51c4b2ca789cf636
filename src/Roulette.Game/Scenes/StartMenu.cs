using Roulette.Engine.Core;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The start-up main menu: its buttons lead to the sign-in screen, either tapping its guest button for
/// the player or opening the e-mail forms.
/// </summary>
public sealed class StartMenu : GameComponent
{
    public Button? GuestButton { get; set; }
    public Button? EmailButton { get; set; }
    public Button? QuitButton { get; set; }

    protected override void OnCreate()
    {
        GuestButton?.Clicked.AddListener(PlayAsGuest);
        EmailButton?.Clicked.AddListener(OpenEmailForms);
        QuitButton?.Clicked.AddListener(() => Services.Platform.Quit());
    }

    public void PlayAsGuest() => LoadRegistrationThen(engine =>
    {
        // A stored e-mail sign-in is already logging in by itself on the sign-in screen; a guest sign-in
        // beside it would race it for the session and the stored sign-in kind.
        if (Services.Prefs.GetString(PrefKeys.LoginAs) == "Email") return;
        engine.FindObject("PlayAsGuest", includeHidden: true)?.GetComponent<Button>()?.Click();
    });

    public void OpenEmailForms() => LoadRegistrationThen(engine =>
        engine.FindComponent<SignInForms>(includeHidden: true)?.ShowLogin());

    private void LoadRegistrationThen(Action<GameEngine> then)
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        var engine = Engine;
        void OnLoaded(Scene scene, SceneLoadMode mode)
        {
            if (scene.Name != SceneNames.Registration) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            // A frame later, once the sign-in screen has wired its own buttons.
            engine.Scheduler.After(0, () => then(engine));
        }
        engine.Scenes.SceneLoaded += OnLoaded;
        Services.LoadScene(SceneNames.Registration);
    }
}
