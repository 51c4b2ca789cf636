namespace Roulette.Desktop.Assets;

/// <summary>
/// The files behind resource paths: "flags/canada" is assets/flags/canada.png, "sounds/click" is
/// assets/sounds/click.wav (or .ogg). Paths are checked so that none leaves the assets folder.
/// A stretchable picture may have a side file "&lt;path&gt;.9" holding its unstretched border in pixels.
/// </summary>
public sealed class AssetCatalog
{
    private static readonly string[] _pictureEndings = [".png"];
    private static readonly string[] _soundEndings = [".wav", ".ogg"];

    public AssetCatalog(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The assets folder shipped beside the executable.</summary>
    public static AssetCatalog Default() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string? PictureFile(string path) => Find(path, _pictureEndings);

    public string? SoundFile(string path) => Find(path, _soundEndings);

    /// <summary>The size of a picture file from its header, without decoding it.</summary>
    public static (int Width, int Height)? PngSize(string file)
    {
        var head = new byte[64 * 1024];
        using var f = File.OpenRead(file);
        var n = f.Read(head);
        return MediaInfo.PictureSize(head.AsSpan(0, n));
    }

    /// <summary>The unstretched border of a picture, 0 when it has no side file or the side file is unreadable.</summary>
    public int BorderOf(string path)
    {
        var file = Resolve(path + ".9");
        if (file is null || !File.Exists(file)) return 0;
        return int.TryParse(File.ReadAllText(file).Trim(), out var b) && b > 0 ? b : 0;
    }

    private string? Find(string path, string[] endings)
    {
        foreach (var ending in endings)
        {
            var file = Resolve(path + ending);
            if (file is not null && File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Maps a resource path to a file under <see cref="Root"/>, or null for paths that are empty, rooted or climb out.</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0')) return null;
        var parts = relative.Split('/');
        if (parts.Any(p => p is "" or "." or "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Root, Path.Combine(parts)));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
