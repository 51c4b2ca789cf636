using System.Text.Json;

namespace Roulette.Game;

/// <summary>The start-up loader's reading of the wallet: "coins" (64-bit) and "gems" (32-bit); absent members stay 0.</summary>
public sealed record WalletParsing(long Coins, int Gems)
{
    public static WalletParsing Parse(string? json)
    {
        using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("wallet is not a JSON object");
        long coins = root.TryGetProperty("coins", out var c) ? c.GetInt64() : 0;
        int gems = root.TryGetProperty("gems", out var g) ? g.GetInt32() : 0;
        return new WalletParsing(coins, gems);
    }
}
