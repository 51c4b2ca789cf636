/*
 * Keeps the JSON keys and words of the envelopes in one place, so that a type such as WireError
 * reads back the very key it wrote; lookups by these keys are case-sensitive.
 */
namespace Roulette.Protocol.Envelope;

/// <summary>
/// The member names, ops and events of the HTTP and realtime envelopes (docs/protocol.md), written once for
/// the server and the client library.
/// </summary>
public static class EnvelopeNames
{
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so a changed value takes effect
    /// only where the user is rebuilt too.
    /// </summary>
    public const string Rid = "rid";
    public const string Op = "op";
    public const string Match = "match";
    public const string Code = "code";
    public const string Body = "body";
    public const string Ok = "ok";
    public const string Error = "error";
    /// <summary>
    /// Renaming this on one side raises no error: WireError.Read then returns its fallback status,
    /// 500 by default.
    /// </summary>
    public const string Status = "status";
    public const string Message = "message";
    public const string Event = "event";
    public const string From = "from";
    public const string Joins = "joins";
    public const string Leaves = "leaves";
    public const string Self = "self";
    public const string Presences = "presences";
    public const string UserId = "user_id";
    public const string Username = "username";
    public const string SessionId = "session_id";
    public const string Token = "token";
    public const string Created = "created";

    public const string Join = "join";
    public const string Leave = "leave";
    public const string Send = "send";
    public const string Ping = "ping";

    public const string StateEvent = "state";
    /// <summary>
    /// One letter short of the member name "presences" above.
    /// </summary>
    public const string PresenceEvent = "presence";
}
