/*
 * Finds the OK button by name when the screen has loaded and binds its click to loading the
 * registration scene.
 */
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>The no-internet screen ("PostRegistrationConnection"); its OK button leads back to the sign-in screen.</summary>
public sealed class PostRegistrationConnection : ScreenController
{
    public Button? OkButton { get; private set; }

    protected override bool IsOwnScene(string sceneName) => sceneName == SceneNames.PostRegistrationConnection;

    protected override void OnScreenLoaded(Scene scene)
    {
        OkButton = Engine.FindObject("OkButton", includeHidden: true)?.GetComponent<Button>();
        // A missing object or Button component leaves nothing bound, without an exception.
        if (OkButton is null) return;
        // Cleared first, so running this again on the same button doesn't bind OnClick twice;
        // listeners added elsewhere go too.
        OkButton.Clicked.RemoveAllListeners();
        OkButton.Clicked.AddListener(OnClick);
    }

    public void OnClick() => Services.LoadScene(SceneNames.Registration);
}
