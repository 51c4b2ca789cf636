using System.Text.Json;

namespace Roulette.Game.Session;

/// <summary>The wallet of an account: "coins", taken as the text of its JSON value.</summary>
public sealed record userWallet(string coins)
{
    public static userWallet Parse(string? json)
    {
        using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        return new userWallet(AccountJson.Text(doc.RootElement, "coins"));
    }
}

/// <summary>The metadata of an account's user. Absent members stay empty.</summary>
public sealed record userMetaData(string avatarName, string flagName, string collectFreeChips, string spinningWheelTimer)
{
    public static userMetaData Parse(string? json)
    {
        using var doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json);
        var root = doc.RootElement;
        return new userMetaData(
            AccountJson.Text(root, "avatarName"),
            AccountJson.Text(root, "flagName"),
            AccountJson.Text(root, "collectFreeChips"),
            AccountJson.Text(root, "spinningWheelTimer"));
    }
}

/// <summary>The start-up loader's reading of the wallet: "coins" (64-bit) and "gems" (32-bit); absent members stay 0.</summary>
public sealed record WalletParsing(long coins, int gems)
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

internal static class AccountJson
{
    /// <summary>Member <paramref name="name"/> as text: a string's value, any other value's JSON text, "" when absent.</summary>
    public static string Text(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        if (!root.TryGetProperty(name, out var value)) return "";
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null => "",
            _ => value.GetRawText(),
        };
    }
}
