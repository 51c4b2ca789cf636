using System.Buffers.Text;
using System.Text;
using Roulette.Net;

namespace Roulette.Fuzz.Targets;

/// <summary>
/// The client's reading of a stored session token (it comes back from the preferences and the secure store, where
/// a damaged file or another program may have left anything). The first byte picks the form: the whole token
/// text, or the payload's JSON inside a well-formed token. A token is restored or refused with
/// <see cref="Roulette.Net.InvalidSessionTokenException"/>; <see cref="Session.TryRestore"/> never throws.
/// </summary>
internal sealed class SessionTokenTarget : IFuzzTarget
{
    private const string Header = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9";

    public string Name => "session-token";

    public IReadOnlyList<byte[]> Seeds { get; } =
    [
        [0, .. Encoding.UTF8.GetBytes(Token("{\"uid\":\"5b6f0c1e-1111-4a2b-9c3d-000000000001\",\"usn\":\"player7k2m9q4x1z\",\"exp\":1767700800,\"sid\":\"s-1\",\"iat\":1767614400,\"nbf\":1767614400}"))],
        [1, .. "{\"uid\":\"u1\",\"usn\":\"player1\",\"exp\":1767700800,\"sid\":\"s-2\",\"iat\":1767614400,\"nbf\":1767614400}"u8],
        [1, .. "{\"uid\":\"u1\",\"usn\":\"Zoë\",\"exp\":253402300799}"u8],
    ];

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var token = input[0] % 2 == 0 ? Encoding.UTF8.GetString(input[1..]) : Token(input[1..]);
        try
        {
            Session.Restore(token);
        }
        catch (InvalidSessionTokenException)
        {
        }
        // The form the game uses on start-up: it must answer, never throw.
        Session.TryRestore(token, out _);
    }

    private static string Token(string payload) => Token(Encoding.UTF8.GetBytes(payload));

    private static string Token(ReadOnlySpan<byte> payload) => $"{Header}.{Base64Url.EncodeToString(payload)}.c2lnbmF0dXJl";
}
