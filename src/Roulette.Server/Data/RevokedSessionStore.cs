using Roulette.Server.Auth;

namespace Roulette.Server.Data;

/// <summary>Sessions ended by a logout, kept in the database until their tokens would have expired.</summary>
internal sealed class RevokedSessionStore(Database db) : IRevokedSessions
{
    public Task RevokeAsync(string sessionId, long expiresAt) =>
        db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            // Sessions past their expiry need no entry: their tokens are refused anyway.
            await Database.ExecAsync(c, null, "DELETE FROM revoked_sessions WHERE expires_at <= @now", ("now", db.Clock.UnixSeconds));
            await Database.ExecAsync(c, null, "INSERT INTO revoked_sessions (session_id, expires_at) VALUES (@s, @e) ON CONFLICT (session_id) DO NOTHING", ("s", sessionId), ("e", expiresAt));
            return true;
        });

    public async Task<bool> IsRevokedAsync(string sessionId)
    {
        await using var c = await db.OpenAsync();
        return await Database.ScalarAsync(c, null, "SELECT 1 FROM revoked_sessions WHERE session_id = @s", ("s", sessionId)) is not null;
    }
}
