
namespace Roulette.Game.Tests;

public class EmailAddressRuleTests
{
    private const string Domain = "roulette.local";

    [Theory]
    [InlineData("ann@roulette.local", true)]
    [InlineData("Ann.Lee-2_x@roulette.local", true)]    // word characters include upper case
    [InlineData("say hi ann@roulette.local today", true)] // not anchored: text around a match is accepted
    [InlineData("ann@roulettexlocal", true)]             // the domain's dot is a pattern fragment
    [InlineData("ann@Roulette.local", false)]            // case-sensitive
    [InlineData("ann@other.org", false)]
    [InlineData("ann.roulette.local", false)]
    [InlineData("@roulette.local", false)]
    [InlineData("a+b@roulette.local", true)]             // "b@roulette.local" matches inside it
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Address_rule(string? address, bool expected) =>
        Assert.Equal(expected, EmailAddressRule.Matches(address, Domain));

    [Theory]
    [InlineData("ann@roulette.local", "roulette.local")]
    [InlineData("ann@roulette.local@x", "roulette.local")]
    [InlineData("ann@", "")]
    [InlineData("ann", null)]
    public void Domain_part_is_between_first_and_next_at(string address, string? expected) =>
        Assert.Equal(expected, EmailAddressRule.DomainPart(address));
}
