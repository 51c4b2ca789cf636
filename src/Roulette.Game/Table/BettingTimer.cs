using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The table's betting clock: a countdown drawn with digit pictures ("clock/0" to "clock/9"), the ticking
/// sound while it runs, the warning sound once between 3 and 2 seconds left and the alert marker in the last
/// 15 seconds. From a minute up it shows the minutes before a colon. It is only a display: nothing closes
/// when it reaches zero. The arithmetic is <see cref="BettingCountdown"/>'s.
/// </summary>
public sealed class BettingTimer : GameComponent
{
    public const string DigitFolder = "clock/";

    private readonly BettingCountdown _countdown = new();
    private ClockReading? _shown;

    /// <summary>The tens digit of the seconds.</summary>
    public Image? TensDigit { get; set; }

    /// <summary>The units digit of the seconds.</summary>
    public Image? UnitsDigit { get; set; }

    /// <summary>The minutes digit and its colon, shown only while a minute or more is left.</summary>
    public Image? MinutesDigit { get; set; }
    public SceneObject? MinutesColon { get; set; }

    /// <summary>The alert marker of the last 15 seconds.</summary>
    public SceneObject? Alert { get; set; }

    public int FinalCalculatedTime => _countdown.FinalCalculatedTime;
    public bool BetTimerStart => _countdown.Running;
    public float BetTimerRemaing => _countdown.Remaining;

    /// <summary>The reading drawn now, as text ("1:15", "09", "00").</summary>
    public string Shown => _shown?.ToString() ?? "";

    /// <summary>Starts (or restarts) the clock from the server's close time and clock as decimal text; always true.</summary>
    public Task<bool> Timer(string betTimer, string serverTimer)
    {
        if (int.TryParse(serverTimer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var server) &&
            int.TryParse(betTimer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bet))
        {
            CalculateTime(server, bet);
        }
        else
        {
            Log.Warning($"Betting clock not started: \"{betTimer}\" and \"{serverTimer}\" are not both whole numbers");
        }
        return Task.FromResult(true);
    }

    public void CalculateTime(int timeServer, int playerTimer)
    {
        if (_countdown.Start(timeServer, playerTimer)) ActivateBetTimer();
        else DeActiveBetTimer();
    }

    /// <summary>The ticking starts from its beginning, audible and looping under the whole countdown.</summary>
    public void ActivateBetTimer()
    {
        Services.Sounds?.ChangeVolume(SoundIds.Clock, 1f, true);
        Services.Sounds?.PlaySound(SoundIds.Clock);
        // A countdown that starts outside the alert window must not keep the alert of an earlier one.
        if (_countdown.Remaining > BettingCountdown.AlertSeconds) Alert?.SetActive(false);
    }

    /// <summary>Stops the clock at 00; the ticking goes on silent.</summary>
    public void DeActiveBetTimer()
    {
        Services.Sounds?.VolumeOff(SoundIds.Clock);
        if (_countdown.Running) _countdown.Stop();
        Show(ClockReading.Zero);
    }

    protected override void OnPhysicsStep()
    {
        var step = _countdown.Step(Engine.Clock.FixedDeltaTime);
        if (!step.Ticked) return;
        if (step.Stopped) DeActiveBetTimer();
        else Show(step.Reading);
        if (step.StartWarning) Services.Sounds?.PlaySound(SoundIds.Warning);
        Alert?.SetActive(step.Alert);
    }

    private void Show(ClockReading reading)
    {
        if (_shown == reading) return;
        _shown = reading;
        SetDigit(TensDigit, reading.Seconds[0]);
        SetDigit(UnitsDigit, reading.Seconds[1]);
        MinutesColon?.SetActive(reading.ShowsMinutes);
        if (MinutesDigit is not null)
        {
            MinutesDigit.SceneObject.SetActive(reading.ShowsMinutes);
            if (reading.ShowsMinutes) SetDigit(MinutesDigit, (char)('0' + reading.Minutes));
        }
    }

    private void SetDigit(Image? image, char digit)
    {
        if (image is null) return;
        image.Sprite = Engine.Resources.LoadSprite(DigitFolder + digit);
    }
}
