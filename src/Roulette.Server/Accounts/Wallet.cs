using System.Globalization;

namespace Roulette.Server.Accounts;

/// <summary>The wallet as the client reads it: a JSON object text with "coins".</summary>
public static class Wallet
{
    public static string Text(long coins) => "{\"coins\":" + coins.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The balance as an RPC result: the decimal number alone.</summary>
    public static string Balance(long coins) => coins.ToString(CultureInfo.InvariantCulture);
}
