namespace Roulette.Game;

/// <summary>
/// The betting clock's arithmetic, apart from its pictures and sounds: started from the server's close time
/// and clock (the seconds left are their difference plus one), counted down by physics steps. Each step says
/// what the display must do. The warning starts once on entering the window between 3 and 2 seconds left,
/// and the alert shows only while 15 seconds or less (and more than 0) are left.
/// </summary>
public sealed class BettingCountdown
{
    public const float AlertSeconds = 15f;
    public const float WarningFrom = 3f;
    public const float WarningTo = 2f;

    private bool _warned;

    /// <summary>Whole seconds computed by the last start.</summary>
    public int FinalCalculatedTime { get; private set; }

    public bool Running { get; private set; }

    /// <summary>Seconds left; −1 once stopped, 0 before the first start.</summary>
    public float Remaining { get; private set; }

    /// <summary>Computes the seconds left and starts (true) or stops (false) the clock.</summary>
    public bool Start(int serverTime, int closeTime)
    {
        FinalCalculatedTime = (int)Math.Clamp((long)closeTime - serverTime + 1, int.MinValue, int.MaxValue);
        if (FinalCalculatedTime >= 0)
        {
            Running = true;
            Remaining = FinalCalculatedTime;
            _warned = false;
        }
        else
        {
            Stop();
        }
        return Running;
    }

    public void Stop()
    {
        Running = false;
        Remaining = -1;
    }

    /// <summary>Counts one step of <paramref name="seconds"/> down; what the display must do after it.</summary>
    public CountdownStep Step(float seconds)
    {
        if (!Running) return CountdownStep.Idle;
        var stopped = false;
        var reading = ClockReading.Zero;
        if (Remaining >= 0)
        {
            Remaining -= seconds;
            reading = ClockReading.Of(Remaining);
        }
        else
        {
            Stop();
            stopped = true;
        }

        var warn = false;
        if (Remaining is >= WarningTo and <= WarningFrom && !_warned)
        {
            warn = true;
            _warned = true;
        }
        // Hidden above the alert window too, so a countdown restarted from further away does not keep an old alert.
        var alert = Remaining is > 0 and <= AlertSeconds;
        return new CountdownStep(true, reading, stopped, warn, alert);
    }
}
