using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>The colours of the trust marks: a calm green for a verified round, an alarm red for one that is not.</summary>
public static class RoundTrustColors
{
    public static Rgba Verified { get; } = Rgba.FromBytes(110, 220, 120);

    public static Rgba Alarm { get; } = Rgba.FromBytes(255, 70, 60);

    /// <summary>A number that came up less than a fair wheel's band allows.</summary>
    public static Rgba Cold { get; } = Rgba.FromBytes(110, 170, 255);
}
