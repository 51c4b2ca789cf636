using System.Text.Json;

namespace Roulette.Game;

/// <summary>The wallet of an account: "coins", taken as the text of its JSON value.</summary>
public sealed record UserWallet(string Coins)
{
    public static UserWallet Parse(string? json)
    {
        using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        return new UserWallet(AccountJson.Text(doc.RootElement, "coins"));
    }
}
