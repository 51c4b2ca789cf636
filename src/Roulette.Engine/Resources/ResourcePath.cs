namespace Roulette.Engine.Resources;

/// <summary>Resource paths: forward slashes, no leading "./" or "/", no empty parts; ".." and rooted paths are refused.</summary>
public static class ResourcePath
{
    /// <summary>The normalised form of <paramref name="path"/>, or null when it is empty or leaves the resource folder.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Trim().Replace('\\', '/');
        if (p.Contains(':') || p.Contains('\0')) return null; // drive letters, URLs, odd bytes
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == "..") return null;
            kept.Add(part);
        }
        return kept.Count == 0 ? null : string.Join('/', kept);
    }
}
