using Roulette.Server.Common;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>Reads the one string member that the lobby RPCs send, refusing anything else with 400.</summary>
internal static class RpcPayload
{
    public static string RequiredString(string payload, string member, int maxLength = 64)
    {
        try
        {
            var root = JsonInput.ParseObject(payload, "Payload");
            return JsonInput.OptionalString(root, member, maxLength) is { Length: > 0 } text
                ? text
                : throw new RpcException(400, $"Payload needs the string \"{member}\"");
        }
        catch (BadInputException e)
        {
            throw new RpcException(400, e.Message);
        }
    }
}
