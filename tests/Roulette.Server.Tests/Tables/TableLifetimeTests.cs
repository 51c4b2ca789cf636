/*
 * Checks when an idle table closes itself, and how it reads an opcode wider than 32 bits. Time
 * passes only through StepAsync on the harness, so the closing tests can stop one second short of
 * the limit and then cross it.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class TableLifetimeTests
{
    private readonly TableHarness _table = new();

    [Fact]
    public async Task A_table_nobody_joins_closes_after_the_empty_time()
    {
        // The empty time counts from the first tick that finds the table empty. With a limit of N,
        // the count starts at second 1, stands at N - 1 at second N, and closes the table at N +
        // 1.
        await _table.StepAsync(1);
        await _table.StepAsync(_table.Options.EmptyCloseSeconds - 1);
        Assert.False(_table.Context.Closed);

        await _table.StepAsync(1);

        Assert.True(_table.Context.Closed);
    }

    [Fact]
    public async Task A_table_left_by_its_last_player_closes_only_once_the_empty_time_has_passed_since_then()
    {
        var alice = TableHarness.Player("alice");
        await _table.SitAsync(alice);
        // Twice the limit with a player seated must not count towards closing, nor shorten the
        // wait after she leaves.
        await _table.StepAsync(_table.Options.EmptyCloseSeconds * 2);
        Assert.False(_table.Context.Closed);

        await _table.SendAsync(alice, MatchOpcodes.OPCODE_LEAVE_MATCH, "{}");
        await _table.LeaveSocketAsync(alice);
        await _table.StepAsync(1);
        await _table.StepAsync(_table.Options.EmptyCloseSeconds - 1);
        Assert.False(_table.Context.Closed);
        await _table.StepAsync(1);

        Assert.True(_table.Context.Closed);
        // The table closes with nothing left on it: her buy-in is back in the wallet.
        Assert.Equal(10_000, _table.Bank.Wallet(alice.UserId));
    }

    [Fact]
    public async Task Only_the_low_32_bits_of_an_opcode_name_the_message()
    {
        var alice = TableHarness.Player("alice");
        await _table.JoinAsync(alice);

        // Bit 32 is set on top of the opcode, so the low 32 bits still read as the coins message.
        // The buy-in goes through and takes 10,000 to 9,000.
        await _table.SendAsync(alice, (1L << 32) + (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "india"));

        Assert.Equal(9_000, _table.Bank.Wallet(alice.UserId));
    }
}
