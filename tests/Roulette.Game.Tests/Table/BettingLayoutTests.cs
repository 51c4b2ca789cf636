/*
 * Builds the betting layout alone on a canvas and sends it pointer events, with no table scene or
 * sign-in involved. The layout reports each bet through a callback that adds the control to _bets,
 * which the tests read after stepping a frame. xUnit makes a new instance for each test, so each
 * starts with an empty list and a freshly built layout.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;

namespace Roulette.Game.Tests;

/// <summary>The drawn layout's spots under real pointer events: every spot is reachable and bets its own opcode and numbers.</summary>
public sealed class BettingLayoutTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly GameHarness _game;
    private readonly List<BetSpotControl> _bets = [];
    private readonly SceneObject _layout;

    public BettingLayoutTests(ServerFixture server)
    {
        _game = new GameHarness(server.Port);
        _game.Load(SceneNames.PostRegistrationConnection);
        var canvas = _game.Engine.FindObject("Canvas")!;
        _layout = BettingLayout.Build(canvas, "BetLayout", 0, 60, 1.2f, _bets.Add);
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Pointer events take canvas coordinates, so the spot's world position is converted first.
    /// </summary>
    private Vector2 CanvasPoint(string spot) => CanvasSpace.WorldToCanvas(_layout.FindChild(spot)!.Position);

    private bool SpotSoundPlaying => _game.Engine.Instances.Get<SoundManager>().Players[SoundIds.Bet].IsPlaying;

    [Fact]
    public void Every_spot_of_the_shared_layout_is_drawn_and_a_tap_on_its_centre_bets_on_it()
    {
        // Equal counts together with the loop below rule out a drawn spot that the shared layout
        // lacks.
        Assert.Equal(TableLayout.Spots.Count, _layout.GetComponentsInChildren<BetSpotControl>().Count);
        foreach (var spot in TableLayout.Spots)
        {
            // Emptied for each spot, or Assert.Single would also see the bets of earlier ones.
            _bets.Clear();
            _game.Engine.Ui.Tap(CanvasPoint(SpotNames.Of(spot.Position)));
            _game.Host.Step();

            var bet = Assert.Single(_bets);
            Assert.Equal(spot.Position, bet.BetPosition);
            Assert.Equal(spot.Opcode, bet.Opcode);
            Assert.Equal(spot.Numbers, bet.BetNumbers);
        }
    }

    /// <summary>
    /// The bet goes to the spot under the pointer at release; the press on 17 starts the sound but
    /// places no bet.
    /// </summary>
    [Fact]
    public void A_press_on_17_released_over_18_bets_on_18()
    {
        _game.Engine.Ui.PointerMove(CanvasPoint("17"));
        _game.Engine.Ui.PointerDown(CanvasPoint("17"));
        _game.Host.Step();
        Assert.True(SpotSoundPlaying);
        _game.Engine.Ui.PointerMove(CanvasPoint("18"));
        _game.Engine.Ui.PointerUp(CanvasPoint("18"));
        _game.Host.Step();

        var bet = Assert.Single(_bets);
        Assert.Equal(18, bet.BetPosition);
        Assert.Equal((int)BetKind.Straight, bet.Opcode);
        Assert.Equal([18], bet.BetNumbers);
    }

    [Fact]
    public void A_release_off_the_layout_bets_nothing()
    {
        _game.Engine.Ui.PointerDown(CanvasPoint("2009"));
        _game.Engine.Ui.PointerMove(new Vector2(20, 20));
        _game.Engine.Ui.PointerUp(new Vector2(20, 20));
        _game.Host.Step();

        Assert.Empty(_bets);
    }

    [Fact]
    public void Hovering_over_spots_with_no_button_held_neither_targets_nor_sounds()
    {
        foreach (var spot in new[] { "17", "18", "2009", "1200" })
        {
            _game.Engine.Ui.PointerMove(CanvasPoint(spot));
            _game.Host.Step();
        }

        Assert.False(SpotSoundPlaying);
        Assert.Empty(_bets);
    }

    /// <summary>
    /// Both taps arrive before a single frame is stepped, and neither may be dropped or merged into
    /// the other.
    /// </summary>
    [Fact]
    public void Two_quick_taps_on_one_spot_bet_twice()
    {
        _game.Engine.Ui.Tap(CanvasPoint("2021"));
        _game.Engine.Ui.Tap(CanvasPoint("2021"));
        _game.Host.Step();

        Assert.Equal([2021, 2021], _bets.Select(b => b.BetPosition));
    }
}
