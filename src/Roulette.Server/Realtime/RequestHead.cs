using System.Text;

namespace Roulette.Server.Realtime;

/// <summary>
/// One HTTP/1.1 request head as the realtime upgrade reads it: the request line and the header fields. Only a
/// head in plain form parses (ASCII, "name: value" lines, no folded lines); anything else is left for HTTP/1 to
/// answer as it answers any request.
/// </summary>
internal sealed class RequestHead
{
    private readonly List<KeyValuePair<string, string>> _fields;

    private RequestHead(string method, string target, string version, List<KeyValuePair<string, string>> fields)
    {
        Method = method;
        Version = version;
        var query = target.IndexOf('?', StringComparison.Ordinal);
        Path = query < 0 ? target : target[..query];
        Query = query < 0 ? "" : target[query..];
        _fields = fields;
    }

    public string Method { get; }

    public string Path { get; }

    /// <summary>The query with its leading '?', or empty.</summary>
    public string Query { get; }

    public string Version { get; }

    /// <summary>How many times the field was given.</summary>
    public int Count(string name) => _fields.Count(f => string.Equals(f.Key, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The field's values joined by commas (as HTTP/1 joins a repeated field); null when absent.</summary>
    public string? Field(string name)
    {
        string? joined = null;
        foreach (var field in _fields)
        {
            if (string.Equals(field.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                joined = joined is null ? field.Value : joined + "," + field.Value;
            }
        }
        return joined;
    }

    /// <summary>Whether the comma-separated field holds <paramref name="token"/> (any case).</summary>
    public bool FieldHasToken(string name, string token)
    {
        var value = Field(name);
        if (value is null)
        {
            return false;
        }
        foreach (var part in value.Split(','))
        {
            if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Parses a whole head, its closing empty line included; null when it is not in plain form.</summary>
    public static RequestHead? Parse(ReadOnlySpan<byte> head)
    {
        foreach (var b in head)
        {
            if (b >= 0x80 || (b < 0x20 && b is not (byte)'\r' and not (byte)'\n' and not (byte)'\t'))
            {
                return null;
            }
        }
        var text = Encoding.ASCII.GetString(head);
        if (!text.EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            return null;
        }
        var lines = text[..^4].Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request.Any(p => p.Length == 0))
        {
            return null;
        }
        var fields = new List<KeyValuePair<string, string>>(lines.Length - 1);
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || line.Contains('\n', StringComparison.Ordinal) || line.Contains('\r', StringComparison.Ordinal))
            {
                return null;
            }
            var name = line[..colon];
            if (name.Any(c => c is ' ' or '\t' or '"' or '(' or ')' or ',' or '/' or ':' or ';' or '<' or '=' or '>' or '?' or '@' or '[' or '\\' or ']' or '{' or '}'))
            {
                return null;
            }
            fields.Add(new KeyValuePair<string, string>(name, line[(colon + 1)..].Trim(' ', '\t')));
        }
        return new RequestHead(request[0], request[1], request[2], fields);
    }
}
