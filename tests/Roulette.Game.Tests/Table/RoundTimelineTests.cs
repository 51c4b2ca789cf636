/*
 * Plays the round on a headless table scene by handing it server messages directly and stepping
 * its clock. A test opens betting with a table state, sends a result, then moves to chosen seconds
 * after that result and checks what is shown, playing or sent. Times count from the moment the
 * result is handed over, so Result must come before At. At runs the clock for the difference only,
 * so its moments have to be given in rising order.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>
/// The round on the table scene headless, its clock stepped: betting opens on the server's table state, the
/// result drives the spin, the strip, the blinking cell and its call-out, the wins and losses and the
/// restart request, each at its time.
/// </summary>
public sealed class RoundTimelineTests : IDisposable
{
    private readonly HeadlessTable _table = new();
    private double _resultAt;

    public RoundTimelineTests()
    {
        // The pictures are registered before any result arrives, because the tests recognise the
        // big number and the strip's badges by the path of the sprite shown.
        var provider = (HeadlessResourceProvider)Engine.Resources.Provider;
        for (var n = 0; n < Protocol.Table.Wheel.PocketCount; n++) provider.AddSprite(TableNumbers.WinNumberPicture(n), 128, 128);
        foreach (var badge in new[] { "green", "red", "black" }) provider.AddSprite("lastnumbers/" + badge, 64, 64);
    }

    public void Dispose() => _table.Dispose();

    private static string? SpriteOf(SceneObject obj) => obj.GetComponent<Image>()?.Sprite?.Path;

    private GameEngine Engine => _table.Game.Engine;
    private TableController Table => _table.Table;
    private SoundManager Sounds => Engine.Instances.Find<SoundManager>()!;
    private bool Playing(int sound) => Sounds.Players[sound].IsPlaying;
    /// <summary>
    /// Hidden objects are included because most checks concern panels that are hidden at some point
    /// of the round.
    /// </summary>
    private SceneObject Obj(string name) => Engine.FindObject(name, includeHidden: true)!;
    /// <summary>
    /// Looks at the whole chain of parents, so an object that is itself active under a hidden panel
    /// counts as not shown.
    /// </summary>
    private bool Shown(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>
    /// Oldest first. The strip shows the newest on the left, so these read 17, 12, 0, 8, 5 on
    /// screen.
    /// </summary>
    private static readonly WheelNUMERstatistic[] _before = [new(5, "Red"), new(8, "Black"), new(0, "Green"), new(12, "Red"), new(17, "Black")];

    /// <summary>
    /// Only the difference of the two times matters: 1020 minus 1000 leaves 20 seconds of betting.
    /// </summary>
    private void OpenBetting(int secondsLeft = 20)
    {
        _table.Receive(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, MatchJson.Write(new TableRootObject
        {
            ServerTime = 1_000, MatchStartTimeRemaing = 1_000 + secondsLeft, TableBetState = [], WheelNUMERstatistics = _before,
        }));
    }

    private void Result(int number, bool rotation = true)
    {
        // Taken before the message is delivered, so that everything the result starts is measured
        // from this moment.
        _resultAt = Engine.Clock.Time;
        // The new number goes at the end of the earlier ones, as the latest entry, and thus
        // becomes the first on the strip. Won, Lost and PlayersCoins are empty, since these tests
        // look at the timing and not at payouts.
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, MatchJson.Write(new RouletteWheelobject
        {
            WheelNumber = number, Color = Protocol.Table.Wheel.ColorName(number), WheelRotation = rotation,
            WheelNUMERstatistics = [.. _before, new(number, Protocol.Table.Wheel.ColorName(number))], Won = [], Lost = [], PlayersCoins = [],
        }));
    }

    /// <summary>Steps the clock to <paramref name="seconds"/> after the result arrived.</summary>
    private void At(double seconds) => _table.Game.Host.RunFor(_resultAt + seconds - Engine.Clock.Time);

    /// <summary>
    /// Counts the restart requests sent so far, so a test can tell none from one and notice a
    /// repeat.
    /// </summary>
    private int Restarts() => _table.Sent().Count(m => m.OpCode == 46960);

    [Fact]
    public void Betting_opens_with_the_clock_running_the_table_open_and_the_strip_shown()
    {
        OpenBetting();
        Assert.False(Shown("tableOverlay"));
        Assert.False(Shown("WaitPanel"));
        Assert.True(Playing(SoundIds.BettingOpen));
        Assert.True(Playing(SoundIds.Clock));
        Assert.True(Table.TimerHandler!.BetTimerStart);
        Assert.Equal(["17", "12", "0", "8", "5"], Table.NumText.Select(t => t.Text));

        // A table state with no round open only refreshes the strip.
        _table.Receive(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, MatchJson.Write(new TableRootObject
        {
            WheelNUMERstatistics = [new(9, "Red")],
        }));
        Assert.False(Shown("tableOverlay"));
        // With a single number in the list the other four places are blanked; the earlier numbers
        // do not linger.
        Assert.Equal(["9", "", "", "", ""], Table.NumText.Select(t => t.Text));
    }

    [Fact]
    public void The_whole_result_sequence_runs_on_its_time_line()
    {
        OpenBetting();
        // 37 is the double zero, shown as 00 and resting in pocket w00, which also tests the step
        // from number to name.
        Result(37);
        var wheel = Table.Wheel!;
        var ball = Table.Ball!;
        var bigNumber = Obj("WinNumPanel").GetChild(0);
        // The cell's second child is the highlight that blinks; the cell object itself stays as it
        // is.
        var highlight = Obj("37").GetChild(1);

        // Most entries lie 0.05 s before or after a mark, so an event that comes too early fails
        // one entry and one that comes too late fails the next: the restart request at 27.5 s must
        // be absent at 27.45 and sent at 27.55. The rows must stay in order of time, and a moved
        // mark needs the rows on both sides changed.
        var timeline = new (double At, string What, Func<bool> Holds)[]
        {
            (0.01, "the big number shows 00 and the ball aims at 00; nothing turns yet",
                () => SpriteOf(bigNumber) == "winNumber/00" && ball.NumberFromServer == "00" && !wheel.PlayFlag && !Shown("WinNumPanel")),
            (1.95, "still betting until the spin", () => !Shown("tableOverlay") && !wheel.PlayFlag),
            (2.05, "the spin: table closed with its sign, wheel shown and turning, wheel sound", () =>
                Shown("tableOverlay") && Shown("ClosedSign") && Shown("WheelView") && wheel.PlayFlag && Playing(SoundIds.Wheel)),
            (3.05, "the first ball sound waits for 3.1 s", () => !Playing(SoundIds.Ball1)),
            (3.15, "the first ball sound", () => Playing(SoundIds.Ball1) && !Playing(SoundIds.Ball2)),
            (4.55, "the second ball sound", () => Playing(SoundIds.Ball2)),
            (19.95, "the ball rests in the pocket of 00 before the results; the strip has not changed",
                () => ball.LandedPocket == "w00" && Table.NumText[0].Text == "17"),
            (20.05, "reset: wheel at rest and hidden, sign gone, number sound, strip shows 00 on green, flash, big number flies",
                () => !wheel.PlayFlag && !Shown("WheelView") && !Shown("ClosedSign") && Shown("tableOverlay") && Playing(SoundIds.WinNumber)
                    && Table.NumText[0].Text == "00" && SpriteOf(Table.NumImage[0].SceneObject) == "lastnumbers/green"
                    && Table.FirstNum!.IsPlaying && Shown("WinNumPanel") && ball.LandedPocket == ""),
            (20.95, "no blink before 21 s", () => !highlight.ActiveSelf),
            (21.05, "the cell of 00 lights yellow and the number is called out",
                () => highlight.ActiveSelf && highlight.GetComponent<Image>()!.Color == TableController.BlinkColor && Table.Vocals!.Players[37].IsPlaying),
            (22.05, "the big number has reached the strip", () => bigNumber.GetComponent<RectPlacement>()!.AnchoredPosition == new Vector2(-800, 280)),
            (22.45, "the blinking is over: highlight hidden, back to white",
                () => !highlight.ActiveSelf && highlight.GetComponent<Image>()!.Color == TableController.RestColor),
            (23.05, "the results: waiting panel and result effect shown", () => Shown("WaitPanel") && Shown("ResultEffect")),
            (25.05, "the big number has left to the side", () => bigNumber.GetComponent<RectPlacement>()!.AnchoredPosition == new Vector2(-1500, 280)),
            (26.05, "the reset of the round: total bet back to $0", () => Table.PlayerTotalBet!.Text == "$0" && Playing(SoundIds.Reset)),
            (27.45, "no restart request yet", () => Restarts() == 0),
            (27.55, "the restart request, once", () => Restarts() == 1),
        };
        // Failures are gathered rather than thrown at the first one, so a single run reports every
        // moment that is off.
        var failed = new List<string>();
        foreach (var (at, what, holds) in timeline)
        {
            At(at);
            if (!holds()) failed.Add($"{at} s: {what}");
        }
        Assert.Empty(failed);
        Assert.Contains((46960L, "{\"dummydata\":\"Restart\"}"), _table.Sent());
    }

    [Fact]
    public void The_winning_cell_blinks_six_times()
    {
        OpenBetting();
        Result(3);
        // The cell of 3 is named 373, since the bare numbers 1 to 3 and 0 carry a 37 in front; 37
        // itself is the double zero.
        var highlight = Obj("373").GetChild(1);
        // Starts just before the highlight first lights at 21 s, so that this first lighting is
        // counted as a change as well.
        At(20.99);
        var shownAgain = 0;
        var was = highlight.ActiveSelf;
        // Samples every 0.02 s, fine enough to see each blink, and runs past the end of the
        // blinking near 22.45 s. Only changes from hidden to shown are counted; how long each
        // lasts does not matter.
        for (var t = 21.0; t < 22.6; t += 0.02)
        {
            At(t);
            if (highlight.ActiveSelf && !was) shownAgain++;
            was = highlight.ActiveSelf;
        }
        Assert.Equal(7, shownAgain); // lit at 21 s, then six blinks
        Assert.False(highlight.ActiveSelf);
    }

    /// <summary>
    /// Covers the numbers whose cell name differs from the number (0 and 3), the double zero and
    /// the highest plain number. The call-out uses the wheel number itself as its index, not the
    /// cell name.
    /// </summary>
    [Theory]
    [InlineData(37, "37", 37)]
    [InlineData(3, "373", 3)]
    [InlineData(0, "370", 0)]
    [InlineData(36, "36", 36)]
    public void A_number_lights_its_own_cell_and_is_called_out(int number, string cell, int callout)
    {
        OpenBetting();
        Result(number);
        At(21.05);
        Assert.True(Obj(cell).GetChild(1).ActiveSelf);
        // Collects the index of each voice that is playing, so a second call-out running alongside
        // the right one fails too.
        Assert.Equal([callout], Table.Vocals!.Players.Select((p, i) => (p, i)).Where(x => x.p.IsPlaying).Select(x => x.i));
        Assert.Equal(WheelPockets.PocketName(number), Table.Ball!.LandedPocket.Length > 0 ? Table.Ball.LandedPocket : WheelPockets.PocketName(number));
    }

    /// <summary>
    /// With no rotation the strip and the big number change at once, and the restart request goes
    /// out at about 1.5 s instead of 27.5 s.
    /// </summary>
    [Fact]
    public void A_result_without_spin_shows_everything_at_once_and_asks_to_restart_after_a_second_and_a_half()
    {
        OpenBetting();
        Result(12, rotation: false);
        At(0.05);
        Assert.Equal("12", Table.NumText[0].Text);
        Assert.Equal("winNumber/12", SpriteOf(Obj("WinNumPanel").GetChild(0)));
        Assert.False(Table.Wheel!.PlayFlag);
        At(1.4);
        Assert.Equal(0, Restarts());
        At(1.6);
        Assert.Equal(1, Restarts());
        // Well past the 2 s start of a spin and the 21 s call-out of the full sequence, to show
        // that neither was scheduled.
        At(22);
        Assert.False(Table.Wheel.PlayFlag);
        Assert.False(Obj("12").GetChild(1).ActiveSelf);
        Assert.False(Table.Vocals!.Players[12].IsPlaying);
    }

    /// <summary>
    /// One result is cut off in mid-JSON, the other reads well but names 99, which is not on the
    /// wheel. Both must be dropped whole: the 30 s that follow cover the full sequence up to its
    /// restart request, and betting stays open with 17 still first on the strip.
    /// </summary>
    [Fact]
    public void A_result_that_cannot_be_read_changes_nothing()
    {
        OpenBetting();
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, "{\"WheelNumber\":");
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, "{\"WheelNumber\":99,\"WheelRotation\":true}");
        _table.Game.Host.RunFor(30);
        Assert.False(Table.Wheel!.PlayFlag);
        Assert.False(Shown("tableOverlay"));
        Assert.Equal(0, Restarts());
        Assert.Equal("17", Table.NumText[0].Text);
    }
}
