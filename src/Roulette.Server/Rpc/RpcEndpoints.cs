/*
 * Turns a signed-in POST into one handler call: the caller is established first, then the handler
 * is found by id, and only then is the body read and passed on as plain text.
 */
using Roulette.Server.Http;

namespace Roulette.Server.Rpc;

/// <summary>POST /v1/rpc/{id}: runs the registered RPC handler with the caller and the payload text.</summary>
internal static class RpcEndpoints
{
    public const int BodyLimit = 16 * 1024;

    public static void MapRpc(this IEndpointRouteBuilder app) => app.MapPost("/v1/rpc/{id}", RpcAsync);

    private static async Task RpcAsync(HttpContext context, string id, RpcRegistry rpcs)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var handler = rpcs.Find(id) ?? throw new ApiException(404, $"RPC \"{id}\" not found");
        var payload = await RequestBody.ReadTextAsync(context.Request, BodyLimit);
        // A client that disconnects cancels the handler through RequestAborted, for example while
        // it waits at the table-creation gate.
        var result = await handler.HandleAsync(new RpcContext(caller.UserId, caller.Username), payload, context.RequestAborted);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(result, context.RequestAborted);
    }
}
