using Roulette.Engine.Core;

namespace Roulette.Game;

// The round: opening betting, the result sequence, the last numbers, the betting clock and the banner.
public sealed partial class TableController
{
    /// <summary>The panel that asks the player to wait for the next round.</summary>
    public SceneObject? WaitPanel { get; set; }

    /// <summary>874: the table state; opens betting when it says so and shows the last numbers.</summary>
    public void ParseTableState(string json) { }

    /// <summary>412412: the round's result; starts the result sequence.</summary>
    public void ParseWheelState(string json) { }

    /// <summary>4781526: the betting clock as the server has it; both values are Unix seconds as decimal text.</summary>
    public void StartBettingTimer(string matchStartTimeRemaining, string serverTime) { }

    public void HideWaitPanel() => WaitPanel?.SetActive(false);

    /// <summary>Leaving the table hides the banner slot.</summary>
    public void HideBannerAd() { }
}
