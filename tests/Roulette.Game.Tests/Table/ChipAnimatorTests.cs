using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;

namespace Roulette.Game.Tests;

/// <summary>Chip flights, layings, the sweep, the undo and the fade, on the stepped engine clock.</summary>
public sealed class ChipAnimatorTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly GameHarness _game;
    private readonly ChipAnimator _chips;
    private readonly SceneObject _table;

    public ChipAnimatorTests(ServerFixture server)
    {
        _game = new GameHarness(server.Port);
        _game.Load(SceneNames.PostRegistrationConnection);
        // The cast relies on the headless engine's provider, which lets a test register sprites by
        // path. Those paths are what Picture later reads back, for example "Chips/50".
        var provider = (HeadlessResourceProvider)_game.Engine.Resources.Provider;
        foreach (var value in Protocol.Table.Chips.Values)
            provider.AddSprite("Chips/" + value, 128, 128);
        TableTemplates.Register(_game.Engine.Resources);

        // Seats along the bottom, the house at the top, a few spots in the middle.
        var canvas = _game.Engine.FindObject("Canvas")!;
        _table = SceneKit.Empty(canvas, "Table");
        for (var seat = 0; seat < 4; seat++)
        {
            // Seats stand 400 apart: x is -600, -200, 200 and 600 for seats 0 to 3. The tagged
            // outer object is named "Seat0" and so on; the inner child carries the bare number
            // that the tests look up.
            var place = SceneKit.Empty(_table, "Seat" + seat, -600 + 400 * seat, -450, 200, 120);
            place.Tag = SeatPanels.SeatTag;
            SceneKit.Empty(place, seat.ToString(), 0, 0, 200, 120);
        }
        SceneKit.Empty(_table, "4", 0, 450, 300, 100);
        foreach (var (name, x) in new[] { ("17", -200), ("18", 0), ("2009", 200) })
            SceneKit.Empty(_table, name, x, 0, 90, 110);
        _chips = _table.AddComponent<ChipAnimator>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Hidden objects are included, and the null-forgiving mark means a wrong name shows up as a
    /// null reference in the test rather than as a failed assertion.
    /// </summary>
    private SceneObject Object(string name) => _game.Engine.FindObject(name, includeHidden: true)!;

    /// <summary>
    /// Looks at direct children only, in sibling order, and skips chips already marked destroyed.
    /// Hidden chips are still counted, which the sweep test depends on.
    /// </summary>
    private List<SceneObject> ChipsOn(string name) => Object(name).Children.Where(c => c.Name == ChipAnimator.ChipName && !c.IsDestroyed).ToList();

    private static string? Picture(SceneObject chip) => chip.GetComponentInChildren<Image>()!.Sprite?.Path;

    [Fact]
    public void A_bet_flies_one_chip_from_the_seat_onto_the_spot_in_half_a_second_and_it_stays()
    {
        _ = _chips.SpawnCoins(2, 17, 50);
        // One frame is enough to create the chip under its target but not to land it, so the next
        // assertions see the flight near its start.
        _game.Host.Step();

        var chip = Assert.Single(ChipsOn("17"));
        Assert.Equal("Chips/50", Picture(chip));
        var flight = chip.GetComponent<ChipFlight>()!;
        Assert.False(flight.Landed);
        // The chip is already a child of 17 while it is still drawn near seat 2, so its parent
        // says where it is going and its position how far it has come.
        Assert.True(Vector2.Distance(chip.Position, Object("2").Position) < Vector2.Distance(chip.Position, Object("17").Position));

        _game.Host.RunFor(0.5);
        Assert.True(flight.Landed);
        Assert.Equal(Object("17").Position, chip.Position);

        // Well past the landing the chip must neither drift nor be removed: a bet stays on its
        // spot.
        _game.Host.RunFor(2);
        Assert.Equal(Object("17").Position, chip.Position);
        Assert.Same(Object("17"), chip.Parent);
    }

    [Fact]
    public void A_payout_flies_from_the_spot_to_the_seat()
    {
        _ = _chips.SpawnCoins(17, 1, 1000);
        // Slightly more than the half second of a flight, so that rounding to whole frames cannot
        // leave the chip just short of the seat.
        _game.Host.RunFor(0.6);

        var chip = Assert.Single(ChipsOn("1"));
        Assert.Equal("Chips/1000", Picture(chip));
        Assert.Equal(Object("1").Position, chip.Position);
    }

    [Theory]
    [InlineData(17, 9)]
    [InlineData(4, 17)]
    [InlineData(2, 999)]
    [InlineData(7, 17)]
    public void Other_pairs_and_missing_objects_make_no_chip(int from, int to)
    {
        // The pairs cover a missing target (9 and 999), a missing source (7), and house to spot,
        // where both objects exist but the direction makes no chip.
        _ = _chips.SpawnCoins(from, to, 10);
        _game.Host.RunFor(0.5);

        Assert.Empty(_game.Engine.FindObjectsWithTag(ChipAnimator.ChipTag, includeHidden: true));
    }

    [Fact]
    public void Concurrent_flights_keep_their_own_chips()
    {
        // All four flights start before any frame runs, so they overlap. Two share the target 17,
        // which would expose state kept per animator or per spot instead of per chip.
        _ = _chips.SpawnCoins(0, 17, 5);
        _ = _chips.SpawnCoins(3, 18, 100000);
        _ = _chips.SpawnCoins(1, 17, 10);
        _ = _chips.SpawnCoins(2, 2009, 100);
        _game.Host.RunFor(0.6);

        // The order matters here: the 5 was spawned before the 10, and the chips must keep that
        // order as siblings.
        Assert.Equal(["Chips/5", "Chips/10"], ChipsOn("17").Select(Picture));
        Assert.Equal("Chips/100000", Picture(Assert.Single(ChipsOn("18"))));
        Assert.Equal("Chips/100", Picture(Assert.Single(ChipsOn("2009"))));
        Assert.All(ChipsOn("17"), c => Assert.Equal(Object("17").Position, c.Position));
    }

    [Fact]
    public void The_sweep_hides_every_seats_parked_chips_and_moves_every_chip_to_the_house()
    {
        // Two payouts park chips at seats 3 and 0, and a bet puts one on 2009. They must have
        // landed before the sweep starts, hence the 0.6 seconds.
        _ = _chips.SpawnCoins(17, 3, 50);
        _ = _chips.SpawnCoins(18, 0, 50);
        _ = _chips.SpawnCoins(1, 2009, 10);
        _game.Host.RunFor(0.6);

        _ = _chips.SpawnCoins(2009, 4, 10);
        _game.Host.RunFor(2);

        // Assert.All also passes on an empty list, so this holds whether chips remain at the seats
        // hidden or have left them. The count of three under the house shows that none was lost.
        Assert.All(ChipsOn("3").Concat(ChipsOn("0")), c => Assert.False(c.ActiveSelf));
        var housed = ChipsOn("4");
        Assert.Equal(3, housed.Count);
        Assert.All(housed.Where(c => c.ActiveSelf), c => Assert.Equal(Object("4").Position, c.Position));
        Assert.Empty(ChipsOn("2009"));
    }

    [Fact]
    public void Bets_of_a_round_under_way_are_laid_on_their_spots_without_a_flight()
    {
        // Spot 555 does not exist in the scene and the second call passes null. Neither may throw
        // or keep the two good bets from being laid.
        _chips.LayChips([new TableBetState { Betpos = 17, Chip = 10 }, new TableBetState { Betpos = 2009, Chip = 1000 }, new TableBetState { Betpos = 555, Chip = 5 }]);
        _chips.LayChips(null);
        _game.Host.Step();

        Assert.Equal(Object("17").Position, Assert.Single(ChipsOn("17")).Position);
        Assert.Equal("Chips/1000", Picture(Assert.Single(ChipsOn("2009"))));
    }

    [Fact]
    public void An_undo_takes_the_spots_last_chip_and_nothing_from_an_empty_spot()
    {
        _chips.LayChip(17, 5);
        _chips.LayChip(17, 10);
        var label = SceneKit.Label(Object("17"), "Label", "17", 0, 0, 80, 80);
        // With the label as last sibling, taking the spot's last child would remove the label. The
        // undo has to find the last chip instead.
        label.SceneObject.SetAsLastSibling();

        Assert.True(_chips.UndoLastChip("17"));
        _game.Host.Step();
        Assert.Equal("Chips/5", Picture(Assert.Single(ChipsOn("17"))));
        Assert.False(label.IsDestroyed);

        Assert.False(_chips.UndoLastChip("18"));
        Assert.False(_chips.UndoLastChip("nowhere"));
    }

    [Fact]
    public void The_fade_dims_chips_in_twenty_steps_of_50_ms_and_destroys_them_with_the_21st()
    {
        _chips.LayChip(17, 5);
        _chips.LayChip(18, 10);
        _game.Host.Step();
        var face = ChipsOn("17")[0].GetComponentInChildren<Image>()!;

        // Opacity falls by 0.05 every 50 ms: 0.5 after half a second, and 0 at 1 second after
        // twenty steps. At 0.95 seconds both chips still exist; at 1.05 the 21st step has
        // destroyed them.
        var fade = _chips.FadeOutChips(1);
        Assert.Equal(1f, face.Color.A, 3);
        _game.Host.RunFor(0.5);
        Assert.Equal(0.5f, face.Color.A, 2);
        _game.Host.RunFor(0.45);
        Assert.Equal(2, ChipsOn("17").Count + ChipsOn("18").Count);
        _game.Host.RunFor(0.1);

        Assert.True(fade.IsCompleted);
        Assert.Empty(ChipsOn("17").Concat(ChipsOn("18")));
    }

    [Fact]
    public void A_fade_from_below_zero_destroys_the_chips_at_once()
    {
        _chips.LayChip(17, 5);
        _game.Host.Step();

        // A start value below zero leaves nothing to dim, so a single frame must be enough to
        // destroy the chip and complete the fade.
        var fade = _chips.FadeOutChips(-1);
        _game.Host.Step();

        Assert.True(fade.IsCompleted);
        Assert.Empty(ChipsOn("17"));
    }

    [Fact]
    public void A_chip_whose_target_is_gone_removes_itself()
    {
        var chip = _chips.LayChip(17, 5)!;
        // The chip is moved out of 17 first, because destroying its parent would take it along and
        // prove nothing about the chip's own check.
        chip.SetParent(Object("Table"), keepWorldPlacement: true);
        Object("17").Destroy();
        _game.Host.RunFrames(2);

        Assert.True(chip.IsDestroyed);
    }
}
