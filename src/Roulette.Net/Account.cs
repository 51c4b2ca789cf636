namespace Roulette.Net;

/// <summary>The user record of an account. <see cref="Metadata"/> is the account's metadata JSON text, as stored.</summary>
public sealed record User(string Id, string Username, string DisplayName, string Metadata);

/// <summary>An account as fetched: the user and the wallet JSON text (an object with at least "coins").</summary>
public sealed record Account(User User, string Wallet);
