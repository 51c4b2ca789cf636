/*
 * Tests how Session.Restore and TryRestore read a token without a server. Part and Token build
 * tokens from readable JSON, so each case shows the payload it is about. Restore has to throw
 * InvalidSessionTokenException for text it cannot read, where TryRestore returns false and a null
 * session.
 */
using System.Buffers.Text;
using System.Text;
using Roulette.Net;

namespace Roulette.Net.Tests;

public class SessionTokenTests
{
    private static string Part(string json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The last part is the same for every payload, so it cannot be a matching signature. Restore
    /// reads such tokens anyway: checking signatures is left to the server.
    /// </summary>
    private static string Token(string payloadJson) => $"{Part("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")}.{Part(payloadJson)}.c2lnbmF0dXJl";

    [Fact]
    public void Restore_reads_user_and_expiry_from_the_payload()
    {
        // The payload also holds iat and tid, which Restore has to tolerate although no assertion
        // reads them.
        var token = Token("{\"uid\":\"u-1\",\"usn\":\"Ana Bé\",\"exp\":1767225600,\"iat\":1766000000,\"tid\":\"x\"}");

        var session = Session.Restore(token);

        Assert.Equal(token, session.Token);
        Assert.Equal("u-1", session.UserId);
        Assert.Equal("Ana Bé", session.Username);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1767225600), session.ExpireTime);
        Assert.False(session.Created);
    }

    /// <summary>
    /// Tries the second before expiry, the expiry itself and the one after, so that a change from
    /// "at or after" to "after" fails on the middle row.
    /// </summary>
    [Theory]
    [InlineData(1767225599, false)]
    [InlineData(1767225600, true)]
    [InlineData(1767225601, true)]
    public void HasExpired_turns_true_at_the_expiry_second(long atSeconds, bool expired)
    {
        var session = Session.Restore(Token("{\"uid\":\"u\",\"usn\":\"n\",\"exp\":1767225600}"));

        Assert.Equal(expired, session.HasExpired(DateTimeOffset.FromUnixTimeSeconds(atSeconds)));
    }

    /// <summary>
    /// The second value names the defect and is shown if the message check fails. The rows go from
    /// a wrong number of parts, through payloads that cannot be decoded, to missing or mistyped
    /// fields. The last one puts the byte 0xFF, which never occurs in UTF-8, inside the uid.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "empty" },
        { "abc", "one part" },
        { "a.b", "two parts" },
        { "a.b.c.d", "four parts" },
        { "a..c", "empty payload" },
        { "a.***.c", "payload not base64url" },
        { $"a.{Part("not json")}.c", "payload not JSON" },
        { $"a.{Part("[1,2]")}.c", "payload an array" },
        { $"a.{Part("{\"usn\":\"n\",\"exp\":1}")}.c", "no uid" },
        { $"a.{Part("{\"uid\":\"\",\"usn\":\"n\",\"exp\":1}")}.c", "empty uid" },
        { $"a.{Part("{\"uid\":\"u\",\"exp\":1}")}.c", "no usn" },
        { $"a.{Part("{\"uid\":\"u\",\"usn\":\"n\"}")}.c", "no exp" },
        { $"a.{Part("{\"uid\":\"u\",\"usn\":\"n\",\"exp\":\"1\"}")}.c", "exp as text" },
        { $"a.{Part("{\"uid\":\"u\",\"usn\":\"n\",\"exp\":1.5}")}.c", "fractional exp" },
        { $"a.{Part("{\"uid\":\"u\",\"usn\":\"n\",\"exp\":99999999999999}")}.c", "exp beyond the calendar" },
        { $"a.{Part("{\"uid\":7,\"usn\":\"n\",\"exp\":1}")}.c", "uid a number" },
        { $"a.{Part("{\"uid\":\"\\ud800\",\"usn\":\"n\",\"exp\":1}")}.c", "uid an escaped lone surrogate" },
        { $"a.{Base64Url.EncodeToString([.. "{\"uid\":\"u"u8, 0xFF, .. "\",\"usn\":\"n\",\"exp\":1}"u8])}.c", "uid not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_token_fails_with_a_catchable_error(string token, string why)
    {
        // Assert.Throws wants this exact type, so a FormatException or JsonException escaping from
        // the decoding fails the test.
        var e = Assert.Throws<InvalidSessionTokenException>(() => Session.Restore(token));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);

        Assert.False(Session.TryRestore(token, out var session));
        Assert.Null(session);
    }

    /// <summary>
    /// Null and blank text, as from a store with no saved token, give false and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    public void TryRestore_treats_blank_text_as_no_token(string? token)
    {
        Assert.False(Session.TryRestore(token, out var session));
        Assert.Null(session);
    }
}
