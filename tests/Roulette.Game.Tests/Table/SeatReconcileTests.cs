using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>The server's full table state (786) brings the seats in line in one pass, whatever the counts.</summary>
public sealed class SeatReconcileTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    private static RoulettePlayer P(string name, int seat) => new()
    {
        UserName = name, DisplayName = name.ToUpperInvariant(), Id = "id-" + name, Coins = 1000 + seat, SeatNumber = seat,
        SelectedChip = 100, DisplayPicture = "avatar1", FlagName = "uk",
    };

    private void State(params RoulettePlayer[] players) =>
        _table.Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, MatchJson.Write(new RouletteGameState { Players = players }));

    [Fact]
    public void One_leave_and_one_join_between_two_updates_seat_the_newcomer_and_clear_the_leaver()
    {
        State(P("me", 0), P("ann", 1));
        State(P("me", 0), P("ann", 1)); // the second time fills the seats that waited for their details
        Assert.True(_table.Seat(1).Shown);
        Assert.Equal("ANN", _table.Seat(1).Name);

        State(P("me", 0), P("bob", 2));
        Assert.Contains(_table.Hub.Roster, p => p.UserName == "bob"); // seen on the very update that also lost ann
        Assert.DoesNotContain(_table.Hub.Roster, p => p.UserName == "ann");
        State(P("me", 0), P("bob", 2));
        Assert.DoesNotContain(_table.Hub.Roster, p => p.UserName == "ann");
        Assert.False(_table.Seat(1).Shown);
        Assert.True(_table.Seat(2).Shown);
        Assert.Equal("BOB", _table.Seat(2).Name);
        Assert.Equal("1002", _table.Seat(2).Coins);
    }
}
