/*
 * Covers ServerEndpoint.ParseList and the endpoint checks in GameClient's constructor. The Good
 * and Bad tables feed one theory each, both with 7350 as the default port: good lists are compared
 * through ToString, and bad ones must throw a FormatException with the expected words. The last
 * test builds clients directly from endpoint objects.
 */
namespace Roulette.Net.Tests;

/// <summary>Server lists as a player or a script writes them: what is read, and what is refused with which words.</summary>
public class ServerEndpointTests
{
    /// <summary>
    /// Spaces around an entry are dropped, and a missing port becomes 7350. Brackets separate an
    /// IPv6 address from its port, so "[::1]" gets the default too.
    /// </summary>
    public static TheoryData<string, string[]> Good => new()
    {
        { "127.0.0.1:7350", ["127.0.0.1:7350"] },
        { "127.0.0.1:7350,127.0.0.1:7351", ["127.0.0.1:7350", "127.0.0.1:7351"] },
        { " game.example , 127.0.0.2:80 ", ["game.example:7350", "127.0.0.2:80"] },
        { "[::1]:7351,localhost", ["[::1]:7351", "localhost:7350"] },
        { "[::1]", ["[::1]:7350"] },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void A_list_is_read_in_order_with_the_default_port_where_none_is_given(string text, string[] expected)
    {
        Assert.Equal(expected, ServerEndpoint.ParseList(text, 7350).Select(e => e.ToString()));
    }

    /// <summary>
    /// Entries are counted from 1, and a trailing comma opens another, empty one, hence "entry 2".
    /// Ports 0 and 70000 fall outside 1 to 65535. Each expected text is only a part of the message.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { "", "entry 1 is empty" },
        { "127.0.0.1:7350,", "entry 2 is empty" },
        { "127.0.0.1:7350,,127.0.0.1:7351", "entry 2 is empty" },
        { "127.0.0.1:0", "\"127.0.0.1:0\" has port \"0\"" },
        { "127.0.0.1:70000", "has port \"70000\"" },
        { "127.0.0.1:port", "has port \"port\"" },
        { "127.0.0.1:", "has port \"\"" },
        { "::1:7350", "write an IPv6 address in brackets" },
        { "[::1:7350", "never closes" },
        { "[::1]7350", "has \"7350\" after its address" },
        { "bad host:7350", "\"bad host:7350\" is not usable" },
        { "127.0.0.1:7350,127.0.0.1:7350", "names 127.0.0.1:7350 twice" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_entry_is_refused_with_a_message_that_names_it(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ServerEndpoint.ParseList(text, 7350));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_client_needs_at_least_one_endpoint_and_none_twice()
    {
        var one = new ServerEndpoint("127.0.0.1", 7350);
        Assert.Throws<ArgumentException>(() => new GameClient("http", [], "key"));
        // The two endpoints are separate objects with equal host and port, so duplicates are found
        // by value and not by reference.
        Assert.Throws<ArgumentException>(() => new GameClient("http", [one, new ServerEndpoint("127.0.0.1", 7350)], "key"));
        using var client = new GameClient("http", [one], "key");
        Assert.Equal(one, client.Endpoint);
        Assert.Equal(new Uri("http://127.0.0.1:7350/"), client.BaseUri);
    }
}
