/*
 * Subscribes to scene loading at creation; when its own scene arrives, it drops that subscription
 * and binds the button found there by name.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>The no-internet screen ("PostRegistrationConnection"); its OK button leads back to the sign-in screen.</summary>
public sealed class PostRegistrationConnection : Component
{
    public static PostRegistrationConnection? instance;
    public Button? okButton;

    protected override void OnCreate()
    {
        if (!ScreenInstances.Register(ref instance, this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Removing a handler that was never added, or is already gone, does nothing.
    /// </summary>
    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // Other scenes' loads leave the subscription in place, so the wait goes on.
        if (scene.Name != SceneNames.PostRegistrationConnection) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        okButton = Engine.FindObject("OkButton", includeHidden: true)?.GetComponent<Button>();
        if (okButton is null) return;
        // Earlier listeners go first, so one click requests one scene load.
        okButton.Clicked.RemoveAllListeners();
        okButton.Clicked.AddListener(onClick);
    }

    public void onClick() => GameServices.LoadScene(SceneNames.Registration);
}
