using System.Runtime.InteropServices;
using System.Text.Json;

namespace Roulette.Server.Common;

/// <summary>
/// Finds text that valid JSON can hold but .NET cannot read as a string: an escaped lone surrogate such as
/// "\ud800", in a member name or a string value. Reading it (or even comparing it with a name) throws, so a
/// message holding one is refused as bad input before anything reads it. Only escaped text is decoded: the
/// check costs nothing for ordinary messages.
/// </summary>
internal static class JsonTextCheck
{
    /// <summary>True when the object's own member names and string values (everything nested too when <paramref name="deep"/>) hold such text.</summary>
    public static bool HasUnreadableText(JsonElement element, bool deep)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Unreadable(JsonMarshal.GetRawUtf8Value(element), () => element.GetString());
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (Unreadable(JsonMarshal.GetRawUtf8PropertyName(member), () => member.Name))
                    {
                        return true;
                    }
                    if ((member.Value.ValueKind == JsonValueKind.String || deep) && HasUnreadableText(member.Value, deep))
                    {
                        return true;
                    }
                }
                return false;
            case JsonValueKind.Array when deep:
                return element.EnumerateArray().Any(item => HasUnreadableText(item, deep));
            default:
                return false;
        }
    }

    /// <summary>True when a member name of the object itself holds such text: every lookup by name then throws.</summary>
    public static bool HasUnreadableNames(JsonElement obj)
    {
        // Every realtime message passes here: a plain loop, and a name decoded only when it holds an escape.
        foreach (var member in obj.EnumerateObject())
        {
            if (JsonMarshal.GetRawUtf8PropertyName(member).IndexOf((byte)'\\') >= 0 && Unreadable(member))
                return true;
        }
        return false;
    }

    private static bool Unreadable(JsonProperty member)
    {
        try
        {
            _ = member.Name;
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static bool Unreadable(ReadOnlySpan<byte> raw, Func<string?> read)
    {
        if (raw.IndexOf((byte)'\\') < 0)
            return false;
        try
        {
            read();
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
