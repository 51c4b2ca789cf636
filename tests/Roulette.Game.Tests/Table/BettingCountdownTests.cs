
/*
 * Checks the arithmetic of the betting countdown without a scene, engine or server. Start takes
 * the server's time and the close time in seconds; each Step call then takes 0.02 s off and
 * reports the reading, the alert, the warning and whether the clock stopped. Simulated time
 * depends only on the number of Step calls, so the longer tests call it in a loop.
 */
namespace Roulette.Game.Tests.Table;

public sealed class BettingCountdownTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Fractions are cut, not rounded (59.99 reads 59), a time below zero reads 00, and the reading
    /// is capped at 9:59.
    /// </summary>
    [Theory]
    [InlineData(75.0, "1:15")]
    [InlineData(60.0, "1:00")]
    [InlineData(59.99, "59")]
    [InlineData(20.98, "20")]
    [InlineData(9.5, "09")]
    [InlineData(0.4, "00")]
    [InlineData(-0.02, "00")]
    [InlineData(3600.0, "9:59")]
    public void The_reading_shows_minutes_only_from_one_minute_up(double secondsLeft, string shown) =>
        Assert.Equal(shown, ClockReading.Of(secondsLeft).ToString());

    /// <summary>
    /// 12 against 10 gives 10 - 12 + 1 = -1, so the clock doesn't start, while equal times still
    /// leave 1 s to run.
    /// </summary>
    [Theory]
    [InlineData(0, 20, true, 21)]
    [InlineData(30, 30, true, 1)]
    [InlineData(12, 10, false, -1)]
    public void Start_counts_from_the_difference_plus_one(int server, int close, bool running, float remaining)
    {
        var clock = new BettingCountdown();
        Assert.Equal(running, clock.Start(server, close));
        Assert.Equal(remaining, clock.Remaining);
        Assert.Equal(close - server + 1, clock.FinalCalculatedTime);
    }

    [Fact]
    public void A_countdown_of_21_seconds_shows_20_first_alerts_from_15_warns_once_and_stops_at_00()
    {
        var clock = new BettingCountdown();
        clock.Start(0, 20);
        var steps = new List<(float Left, CountdownStep Step)>();
        // Left is read before Step runs, so Left - Step below is the time after that step. The
        // limit of 1200 lies above the 1051 steps expected and ends the loop if the clock never
        // stops.
        for (var i = 0; i < 1200 && clock.Running; i++) steps.Add((clock.Remaining, clock.Step(Step)));

        Assert.Equal("20", steps[0].Step.Reading.ToString());
        Assert.False(steps[0].Step.Alert);
        var firstAlert = steps.First(s => s.Step.Alert);
        Assert.InRange(firstAlert.Left - Step, 14.97, 15.0);
        var warnings = steps.Where(s => s.Step.StartWarning).ToList();
        Assert.Single(warnings);
        Assert.InRange(warnings[0].Left - Step, 2.97, 3.0);
        var last = steps[^1].Step;
        Assert.True(last.Stopped);
        Assert.Equal("00", last.Reading.ToString());
        Assert.False(last.Alert);
        Assert.Equal(-1, clock.Remaining);
        Assert.InRange(steps.Count, 1050, 1053); // 21 s of 0.02 s steps, plus the step that stops it
        Assert.Equal(CountdownStep.Idle, clock.Step(Step));
    }

    [Fact]
    public void A_restart_from_above_the_alert_window_hides_the_alert_and_may_warn_again()
    {
        var clock = new BettingCountdown();
        clock.Start(0, 2);
        var warned = 0;
        // These 60 steps go from 3 s down to 1.8 s, all inside the warning window, yet just one
        // may report the warning.
        for (var i = 0; i < 60; i++) warned += clock.Step(Step).StartWarning ? 1 : 0;
        Assert.Equal(1, warned);
        Assert.True(clock.Step(Step).Alert);

        clock.Start(0, 40);
        var after = clock.Step(Step);
        Assert.False(after.Alert);
        Assert.Equal("40", after.Reading.ToString());
        for (var i = 0; i < 2100 && clock.Running; i++) warned += clock.Step(Step).StartWarning ? 1 : 0;
        Assert.Equal(2, warned);
    }

    [Fact]
    public void One_second_on_the_clock_reads_00_and_stops_about_a_second_later()
    {
        var clock = new BettingCountdown();
        clock.Start(30, 30);
        var first = clock.Step(Step);
        Assert.Equal("00", first.Reading.ToString());
        Assert.True(first.Alert);
        // Counts the step above; 1 s needs about 50 steps, plus the one that stops the clock.
        var steps = 1;
        while (clock.Running) { clock.Step(Step); steps++; }
        Assert.InRange(steps, 50, 52);
    }
}
