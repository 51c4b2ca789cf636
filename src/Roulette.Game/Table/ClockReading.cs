namespace Roulette.Game;

/// <summary>
/// What the betting clock shows: the seconds within the minute as two characters, and the whole minutes
/// (shown in front with a colon only while a minute or more is left, at most 9).
/// </summary>
public readonly record struct ClockReading(int Minutes, string Seconds)
{
    // The sixty texts, made once: the clock reads itself on every physics step.
    private static readonly string[] _seconds = Enumerable.Range(0, 60).Select(s => s.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static ClockReading Zero { get; } = new(0, "00");

    public bool ShowsMinutes => Minutes > 0;

    /// <summary>The reading of <paramref name="secondsLeft"/>, whole seconds truncated toward zero.</summary>
    public static ClockReading Of(double secondsLeft)
    {
        var whole = secondsLeft <= 0 || double.IsNaN(secondsLeft) ? 0L : (long)Math.Min(secondsLeft, 9 * 60 + 59);
        return new ClockReading((int)(whole / 60), _seconds[whole % 60]);
    }

    public override string ToString() => ShowsMinutes ? $"{Minutes}:{Seconds}" : Seconds;
}
