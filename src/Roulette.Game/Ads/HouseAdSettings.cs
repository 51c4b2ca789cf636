namespace Roulette.Game;

/// <summary>How long the house adverts stay before they can be closed.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Seconds an interstitial counts down before its close button appears.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded video runs before it has been watched and can be closed.</summary>
    public double RewardedSeconds { get; init; } = 15;

    /// <summary>The first bad value, or null.</summary>
    public string? Validate() =>
        InterstitialSeconds is < 0 or > 120 or double.NaN ? "the interstitial advert lasts 0 to 120 seconds"
        : RewardedSeconds is < 1 or > 120 or double.NaN ? "the rewarded advert lasts 1 to 120 seconds"
        : null;
}
