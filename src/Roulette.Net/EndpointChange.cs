namespace Roulette.Net;

/// <summary>The client moved from one server endpoint to the next after <paramref name="Reason"/>.</summary>
public sealed record EndpointChange(ServerEndpoint From, ServerEndpoint To, string Reason);
