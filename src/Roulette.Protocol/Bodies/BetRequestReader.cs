using System.Buffers;
using System.Text;
using System.Text.Json;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Bodies;

/// <summary>
/// Reads a bet body by the same rules as <see cref="MatchJson.Parse{T}"/> (keys by exact case, unknown keys
/// skipped, a key given twice keeps its last value, numbers only as JSON numbers, nothing after the object),
/// without the general reader's per-call state: a bet is the message a table reads most, and that state was
/// most of what reading one allocated.
/// </summary>
public static class BetRequestReader
{
    private const int StackBytes = 512;
    private const int StackNumbers = 64;
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a new <see cref="BetRequest"/>; throws <see cref="MatchBodyException"/> when it cannot.</summary>
    public static BetRequest Read(string? body)
    {
        if (string.IsNullOrWhiteSpace(body))
            throw new MatchBodyException($"empty body for {nameof(BetRequest)}");
        byte[]? rented = null;
        try
        {
            var most = _strictUtf8.GetMaxByteCount(body.Length);
            var utf8 = most <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(most));
            var length = _strictUtf8.GetBytes(body, utf8);
            return ReadUtf8(utf8[..length]);
        }
        catch (EncoderFallbackException e)
        {
            throw Unreadable("the text is not valid Unicode", e);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static BetRequest ReadUtf8(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null)
                throw new MatchBodyException($"body for {nameof(BetRequest)} is null");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw Unreadable($"expected an object, found {reader.TokenType}");
            int[]? opcode = null, numbers = null, position = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.ValueTextEquals("opcode"u8) ? 0
                    : reader.ValueTextEquals("betNumbers"u8) ? 1
                    : reader.ValueTextEquals("betposition"u8) ? 2
                    : -1;
                reader.Read();
                if (key < 0)
                {
                    reader.Skip();
                    continue;
                }
                var value = ReadNumbers(ref reader);
                if (key == 0) opcode = value;
                else if (key == 1) numbers = value;
                else position = value;
            }
            // The reader has checked the object's closing; whatever follows it is an error.
            if (reader.Read())
                throw Unreadable($"{reader.TokenType} after the object");
            return new BetRequest { opcode = opcode, betNumbers = numbers, betposition = position };
        }
        catch (JsonException e)
        {
            throw Unreadable(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Comparing a key unescapes it, and an escape that names no character (a lone surrogate) throws here.
            throw Unreadable(e.Message, e);
        }
    }

    /// <summary>Null, or an array of 32-bit whole numbers.</summary>
    private static int[]? ReadNumbers(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Unreadable($"expected an array of numbers, found {reader.TokenType}");
        Span<int> held = stackalloc int[StackNumbers];
        List<int>? more = null;
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var number))
                throw Unreadable($"an array element is not a 32-bit whole number ({reader.TokenType})");
            if (count < StackNumbers)
            {
                held[count] = number;
            }
            else
            {
                more ??= [];
                more.Add(number);
            }
            count++;
        }
        var values = new int[count];
        held[..Math.Min(count, StackNumbers)].CopyTo(values);
        more?.CopyTo(values, StackNumbers);
        return values;
    }

    private static MatchBodyException Unreadable(string why, Exception? inner = null)
        => new($"unreadable body for {nameof(BetRequest)}: {why}", inner);
}
