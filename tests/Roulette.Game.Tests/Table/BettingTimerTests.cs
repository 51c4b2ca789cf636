/*
 * Runs the betting clock inside a headless table scene and reads back its digit pictures, alert,
 * sounds and remaining time. Timer takes the close time and the current time as text, and the
 * count starts at their difference plus one; Step then moves the scene on in slices of 0.02 s.
 * Several checks follow Timer with no step between, so its effects must be in place when the call
 * returns, even where its task is discarded.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Resources;

namespace Roulette.Game.Tests.Table;

/// <summary>The betting clock of the table scene, on physics steps of 0.02 s: digits, alert, ticking and warning.</summary>
public sealed class BettingTimerTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public BettingTimerTests()
    {
        var provider = (HeadlessResourceProvider)Engine.Resources.Provider;
        // Each picture's path ends in its digit, which is what Digits reads back.
        for (var d = 0; d < 10; d++) provider.AddSprite(BettingTimer.DigitFolder + d, 64, 96);
    }

    public void Dispose() => _table.Dispose();

    private GameEngine Engine => _table.Game.Engine;
    private BettingTimer Clock => _table.Table.TimerHandler!;
    private SoundManager Sounds => Engine.Instances.Find<SoundManager>()!;
    private bool AlertShown => Clock.Alert!.ActiveSelf;

    /// <summary>What the digit pictures show, minutes included when their digit is up.</summary>
    private string Digits()
    {
        static char Of(Roulette.Engine.Ui.Image i) => i.Sprite!.Path[^1];
        var seconds = $"{Of(Clock.TensDigit!)}{Of(Clock.UnitsDigit!)}";
        // Minutes count only when both their digit and the colon are active: 75 s reads 1:15,
        // while 59 s has no minutes part.
        return Clock.MinutesDigit!.SceneObject.ActiveSelf && Clock.MinutesColon!.ActiveSelf ? $"{Of(Clock.MinutesDigit)}:{seconds}" : seconds;
    }

    private void Step(int steps = 1) => _table.Game.Host.RunFor(steps * 0.02, 0.02f);

    [Fact]
    public void Twenty_one_seconds_count_down_with_the_alert_from_15_one_warning_and_00_at_the_end()
    {
        _ = Clock.Timer("20", "0");
        Assert.True(Sounds.Players[SoundIds.Clock].IsPlaying);
        Assert.Equal(1f, Sounds.Players[SoundIds.Clock].Volume);
        Step();
        Assert.Equal("20", Digits());
        Assert.False(AlertShown);

        // This makes 294 steps, 295 with the one above: 21 - 5.9 = 15.1 s, just short of the
        // alert. The next 10 steps bring it to 14.9.
        Step((int)Math.Round((21 - 15.1 - 0.02) / 0.02));
        Assert.False(AlertShown);
        Step(10);
        Assert.True(AlertShown);
        Assert.Equal("14", Digits());

        // Into the warning window: the warning starts once and then plays on.
        Step((int)Math.Round((Clock.BetTimerRemaing - 2.9) / 0.02));
        var warning = Sounds.Players[SoundIds.Warning];
        Assert.True(warning.IsPlaying);
        // 40 steps are 0.8 s of play; a warning restarted on each step would never get past 0.7.
        Step(40);
        Assert.True(warning.Time > 0.7f, $"the warning was restarted: it has played {warning.Time} s");

        Step(200);
        Assert.False(Clock.BetTimerStart);
        Assert.Equal("00", Digits());
        Assert.Equal(0f, Sounds.Players[SoundIds.Clock].Volume);
        Assert.False(AlertShown);
    }

    /// <summary>
    /// The first case starts at 76 s and one step leaves 75.98, shown as 1:15; in the second, 76
    /// steps take 1.52 s off 11 and leave 9.48, shown as 09.
    /// </summary>
    [Theory]
    [InlineData("75", "0", 1, "1:15")]
    [InlineData("10", "0", 76, "09")] // 9.5 s left
    [InlineData("30", "30", 1, "00")]
    [InlineData("59", "0", 1, "59")]
    public void The_clock_reads(string close, string now, int steps, string shown)
    {
        _ = Clock.Timer(close, now);
        Step(steps);
        Assert.Equal(shown, Digits());
        Assert.Equal(shown, Clock.Shown);
    }

    [Fact]
    public void One_second_reads_00_and_stops_about_a_second_later()
    {
        _ = Clock.Timer("30", "30");
        // 1 s is 50 steps: after 49 about 0.02 s is left, and the 3 that follow pass the end with
        // room for rounding.
        Step(49);
        Assert.True(Clock.BetTimerStart);
        Step(3);
        Assert.False(Clock.BetTimerStart);
        Assert.Equal(-1, Clock.BetTimerRemaing);
    }

    [Fact]
    public void A_close_time_already_past_stops_the_clock_at_once_and_mutes_the_ticking()
    {
        _ = Clock.Timer("20", "0");
        Step(5);
        // 10 - 12 + 1 = -1, so this call stops the countdown already running and sets the digits
        // to 00 without a step.
        _ = Clock.Timer("10", "12");
        Assert.False(Clock.BetTimerStart);
        Assert.Equal(-1, Clock.FinalCalculatedTime);
        Assert.Equal("00", Digits());
        Assert.Equal(0f, Sounds.Players[SoundIds.Clock].Volume);
    }

    [Fact]
    public void A_restart_from_above_15_seconds_hides_the_alert_of_the_last_countdown()
    {
        _ = Clock.Timer("10", "0");
        Step(5);
        Assert.True(AlertShown);
        // The new count starts at 41, above the alert window, and Timer itself must hide the
        // alert, as no step has run yet.
        _ = Clock.Timer("40", "0");
        Assert.False(AlertShown);
        Step(5);
        Assert.False(AlertShown);
        Assert.Equal("40", Digits());
    }

    [Fact]
    public async Task Values_that_are_not_whole_numbers_change_nothing_but_a_log_line()
    {
        _ = Clock.Timer("20", "0");
        Step(10);
        var left = Clock.BetTimerRemaing;
        Assert.True(await Clock.Timer("abc", "0").WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains(_table.Game.Logs.Messages, m => m.StartsWith("Betting clock not started: \"abc\" and \"0\"", StringComparison.Ordinal));
        Assert.True(Clock.BetTimerStart);
        Assert.Equal(left, Clock.BetTimerRemaing);
    }

    [Fact]
    public void The_server_s_bet_timer_answer_starts_the_clock()
    {
        // 1030 - 1000 + 1 = 31: the message's start time is taken as the close and its server time
        // as now.
        _table.Receive(Protocol.Messages.MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER,
            Protocol.Json.MatchJson.Write(new Protocol.Bodies.BeforeMatchParamsParsing { MatchStartTimeRemaing = 1_030, ServerTime = 1_000 }));
        Assert.True(Clock.BetTimerStart);
        Assert.Equal(31, Clock.FinalCalculatedTime);
    }
}
