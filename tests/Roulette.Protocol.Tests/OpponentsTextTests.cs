/*
 * Checks the players text in both directions: cutting it at its braces, and writing players so
 * that braces inside their names survive that cut.
 */
using Roulette.Protocol.Bodies;

namespace Roulette.Protocol.Tests;

public sealed class OpponentsTextTests
{
    /// <summary>
    /// Splitting "[{a},{b}]" at braces gives "[", "a", ",", "b", "]", so the insides sit at indexes
    /// 1 and 3. Text without braces is one piece and yields nothing.
    /// </summary>
    [Theory]
    [InlineData("null", new string[0])]
    [InlineData("no braces at all", new string[0])]
    [InlineData("[{\"Id\":\"u1\"},{\"Id\":\"u2\"}]", new[] { "\"Id\":\"u1\"", "\"Id\":\"u2\"" })]
    [InlineData("{\"Id\":\"u1\"}", new[] { "\"Id\":\"u1\"" })]
    public void The_insides_are_every_second_piece_from_the_second_on(string players, string[] insides)
        => Assert.Equal(insides, OpponentsText.SplitObjects(players));

    [Fact]
    public void Written_players_read_back_through_the_brace_split_even_with_braces_in_names()
    {
        ROtherPlayerInfo[] players = [new("u1", "ann", "a1", "IN"), new("u2", "b{o}b", "a}2", "{")];

        var text = OpponentsText.Write(players);

        Assert.Equal(players, OpponentsText.Read(text));
        Assert.Equal("null", OpponentsText.Write([]));
    }

    [Fact]
    public void A_bare_array_in_place_of_the_Players_text_reads_as_that_array()
    {
        var parsed = PlayersParsing.Parse("{\"Players\":[{\"Id\":\"u1\",\"UserName\":\"ann\"}]}");

        Assert.Equal("ann", Assert.Single(OpponentsText.Read(parsed.Players)).UserName);
    }
}
