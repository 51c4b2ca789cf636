/*
 * Wraps the rest of the request pipeline and maps each known exception type to a status and
 * message. Known refusals are answered without a log entry; anything unforeseen falls to the last
 * catch, which logs it and answers with a fixed text. A new exception type therefore needs its own
 * catch above that one, or it becomes a 500. WriteAsync sends the answers and takes their bytes
 * from Body.
 */
using System.Buffers;
using System.Text.Json;
using Roulette.Protocol.Envelope;
using Roulette.Server.Accounts;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Http;

/// <summary>Turns refusals into the error answer {"status", "message"}, and any other fault into a 500 that tells nothing inside.</summary>
internal sealed class ApiErrors(RequestDelegate next, ILogger<ApiErrors> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            await WriteAsync(context, e.Status, e.Message);
        }
        catch (AccountRefusedException e)
        {
            await WriteAsync(context, StatusOf(e.Reason), e.Message);
        }
        catch (BadInputException e)
        {
            await WriteAsync(context, 400, e.Message);
        }
        catch (UsernameTakenException)
        {
            await WriteAsync(context, 409, "Username is already in use");
        }
        catch (RpcException e)
        {
            // Keeps a handler's status only if it is an error status: 503 stays 503, while 200
            // becomes 400.
            await WriteAsync(context, e.Status is >= 400 and <= 599 ? e.Status : 400, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            await WriteAsync(context, e.StatusCode, e.StatusCode == 413 ? "Request body is too large" : "Bad request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            // The log is the only place the cause is kept. A cancellation that did not come from
            // the caller's abort ends up here too.
            ApiErrorsLog.LogFault(logger, context.Request.Path, e);
            await WriteAsync(context, 500, "Internal server error");
        }
    }

    /// <summary>
    /// A reason not listed, including one added later, is answered with 400.
    /// </summary>
    private static int StatusOf(AccountRefusal reason) => reason switch
    {
        AccountRefusal.WrongPassword => 401,
        AccountRefusal.NotFound => 404,
        AccountRefusal.Conflict => 409,
        AccountRefusal.TooMany => 429,
        _ => 400,
    };

    public static async Task WriteAsync(HttpContext context, int status, string message)
    {
        // Once the headers are sent, Clear would throw and the status cannot change, so the answer
        // is left as it stands.
        if (context.Response.HasStarted)
        {
            return;
        }
        // Drops headers and status the failed handler had set; it must come first, as it would
        // also wipe the values set below.
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        await context.Response.Body.WriteAsync(Body(status, message));
    }

    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>The error answer's body, {"status", "message"}; the realtime upgrade writes the same one.</summary>
    public static byte[] Body(int status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, JsonText.Writer))
        {
            writer.WriteStartObject();
            WireError.WriteMembers(writer, status, message);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
