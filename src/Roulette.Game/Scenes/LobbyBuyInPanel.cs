/*
 * Assembles the buy-in panel and the matchmaker behind it, and connects the two components to
 * their controls. LobbyBuyIn receives the slider, label and buttons, and its methods answer MIN,
 * MAX and PLAY. The Matchmaker receives the notices it can show. Both sets of references are
 * filled while the scene is built, and the panel is returned hidden.
 */
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The lobby's table buy-in panel "RouletteBuyInPanel" (slider, minimum, maximum, play) with the matchmaker
/// and the notices its search can end in. The lobby opens the panel from its roulette card.
/// </summary>
internal static class LobbyBuyInPanel
{
    public const string PanelName = "RouletteBuyInPanel";

    /// <summary>Builds the panel, hidden, on <paramref name="canvas"/> and returns it.</summary>
    public static Engine.Core.SceneObject Build(Scene scene, Engine.Core.SceneObject canvas)
    {
        var panel = Panel(canvas, PanelName, 0, -40, 1100, 640);
        Label(panel, "Title", "CHOOSE YOUR BUY-IN", 0, 230, 1000, 90, size: 56, color: Gold, bold: true);
        Label(panel, "PlayerChipsOnSlider", "", 0, 120, 600, 90, size: 64, color: Gold, bold: true);
        var sliderImage = Image(panel, "RouletteSlider", 0, 10, 640, 60, Rgba.White, "ui/slider_track");
        var slider = sliderImage.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = sliderImage;
        // Only the step is fixed here; the slider's range is not set in this method.
        slider.StepSize = 500;
        var min = Button(panel, "MinBtn", "MIN", -430, 10, 150, 90);
        var max = Button(panel, "MaxBtn", "MAX", 430, 10, 150, 90);
        var play = Button(panel, "PlayBtn", "PLAY", 140, -190, 360, 120, primary: true);
        var close = Button(panel, "CloseBtn", "BACK", -260, -190, 300, 110);

        var buyIn = panel.AddComponent<LobbyBuyIn>();
        buyIn.RouletteSlider = slider;
        // Found by the name given to the label above; if the two strings differ, the lookup yields
        // null and building the lobby throws.
        buyIn.PlayerChipsOnSlider = panel.FindChild("PlayerChipsOnSlider")!.GetComponent<TextLabel>();
        buyIn.MinBtn = min;
        buyIn.MaxBtn = max;
        buyIn.PlayBtn = play;
        buyIn.MaxNormalImage = Art.Sprite(scene.Engine, "ui/button");
        buyIn.MaxReachedImage = Art.Sprite(scene.Engine, "ui/button_primary");
        min.Clicked.AddListener(buyIn.SetToMinimum);
        max.Clicked.AddListener(buyIn.SetToMaximum);
        play.Clicked.AddListener(buyIn.PlayGame);
        close.Clicked.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);

        // The matchmaker has a scene object of its own, so hiding the panel with BACK does not
        // deactivate it.
        var matchmaker = scene.CreateObject("Matchmaker").AddComponent<Matchmaker>();
        var wifi = Notice(canvas, "WifiConPanel", "No internet connection. Check your network and try again.");
        // It stays until the network is back.
        wifi.GetComponent<AutoDisable>()!.HidesAfterDelay = false;
        matchmaker.WifiConPanel = wifi;
        matchmaker.ExitPanel = Notice(canvas, "ExitPanel", "The table could not be reached in time. Please sign in again or try once more.");
        matchmaker.LowChipsPanel = Notice(canvas, "LowChipsPanel", "You are out of chips. Collect free chips and come back.");
        matchmaker.RejectPanel = Notice(canvas, "RejectPanel", "The table did not let you in. Please try another time.");
        var tryAgain = Notice(canvas, "TryAgainPanel", Matchmaker.NoTableText);
        matchmaker.TryAgainPanel = tryAgain;
        // The text label is handed over as well as the notice, so the matchmaker can replace the
        // starting message. The path follows the notice's own tree: a child Box, then its child
        // Message.
        matchmaker.TryAgainText = tryAgain.Find("Box/Message")!.GetComponent<TextLabel>();
        return panel;
    }
}
