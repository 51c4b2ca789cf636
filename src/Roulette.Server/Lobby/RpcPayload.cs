using System.Text.Json;
using Roulette.Server.Http;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>Reads the one string member that the lobby RPCs send, refusing anything else with 400.</summary>
internal static class RpcPayload
{
    public static string RequiredString(string payload, string member, int maxLength = 64)
    {
        JsonElement root;
        try
        {
            root = RequestBody.ParseObject(payload, "Payload");
        }
        catch (ApiException e)
        {
            throw new RpcException(400, e.Message);
        }
        if (!root.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
        {
            throw new RpcException(400, $"Payload needs the string \"{member}\"");
        }
        if (text.Length > maxLength)
        {
            throw new RpcException(400, $"\"{member}\" must be at most {maxLength} characters");
        }
        return text;
    }
}
