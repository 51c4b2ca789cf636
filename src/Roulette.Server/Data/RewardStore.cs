/*
 * Credits coins to a wallet when a time rule allows it: either a due time stored in the user's
 * metadata has passed, or fewer than a given number of like credits were made in the last hour.
 * Both paths read the user with lockRow first, decide, and only then move the wallet, so the
 * decision and the credit rest on the same row. A refusal is a normal result carrying the
 * unchanged balance, not an exception.
 */
using System.Text.Json.Nodes;

namespace Roulette.Server.Data;

/// <summary>Timed and capped credits in the database: the check and the credit are one transaction, so concurrent calls credit once.</summary>
internal sealed class RewardStore(Database db) : IRewardStore
{
    public Task<CreditResult> CollectTimedRewardAsync(string userId, string dueField, long amount, long nowSeconds, long intervalSeconds, string reason) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var user = await db.ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return new CreditResult(CreditOutcome.UnknownUser, 0);
            }
            var metadata = Database.ParseObject(user.Metadata);
            var due = ReadSeconds(metadata[dueField]);
            if (nowSeconds < due)
            {
                return new CreditResult(CreditOutcome.NotDue, user.Coins, due);
            }
            // The next due time counts from this collection, not from the old due time, so missed
            // intervals do not pile up: due at 1000, collected at 5000 with an interval of 3600,
            // the next is 8600.
            var next = nowSeconds + intervalSeconds;
            metadata[dueField] = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The whole metadata text is replaced, so it must come from the object parsed above,
            // which still holds the other fields.
            await Database.ExecAsync(c, tx, "UPDATE users SET metadata = @m WHERE id = @u", ("m", metadata.ToJsonString()), ("u", userId));
            var coins = await db.MoveWalletAsync(c, tx, userId, amount, reason)
                ?? throw new InvalidOperationException("A credit cannot leave a wallet negative.");
            return new CreditResult(CreditOutcome.Credited, coins, next);
        });

    public Task<CreditResult> CreditCappedAsync(string userId, long amount, string reason, int perHour) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var nowSeconds = db.Clock.UnixSeconds;
            var user = await db.ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return new CreditResult(CreditOutcome.UnknownUser, 0);
            }
            // The ledger itself is the counter, so credits share a cap only if their reason is the
            // same text. The lower bound is exclusive: at 10000, rows from 6401 on count.
            var recent = Convert.ToInt64(await Database.ScalarAsync(c, tx,
                "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND reason = @r AND table_id = @w AND at > @since",
                ("u", userId), ("r", reason), ("w", Database.WalletTableId), ("since", nowSeconds - 3600)));
            // With perHour 3 the third credit passes (recent is 2) and the fourth is refused; a
            // cap of zero or less refuses all.
            if (recent >= perHour)
            {
                return new CreditResult(CreditOutcome.CapReached, user.Coins);
            }
            var coins = await db.MoveWalletAsync(c, tx, userId, amount, reason)
                ?? throw new InvalidOperationException("A credit cannot leave a wallet negative.");
            return new CreditResult(CreditOutcome.Credited, coins);
        });

    /// <summary>A metadata time: decimal text or a number; anything else counts as 0 (due).</summary>
    private static long ReadSeconds(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            // Fractions are cut off, so "12.9" gives 12. Text that is no number fails here and
            // below, and ends as 0.
            if (value.TryGetValue<string>(out var text) && double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            {
                return (long)parsed;
            }
            if (value.TryGetValue<double>(out var number))
            {
                return (long)number;
            }
        }
        return 0;
    }
}
