namespace Roulette.Server.Common;

/// <summary>Input that breaks a rule of its shape (not JSON, a member missing or of the wrong type); the edge answers 400.</summary>
public sealed class BadInputException(string message) : Exception(message);
