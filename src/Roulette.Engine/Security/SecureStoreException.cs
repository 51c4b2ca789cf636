namespace Roulette.Engine.Security;

/// <summary>A secure store backend failed. The message names the key and the cause, never the secret.</summary>
public sealed class SecureStoreException(string message, Exception? inner = null) : Exception(message, inner);
