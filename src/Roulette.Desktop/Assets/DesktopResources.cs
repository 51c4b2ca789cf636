using Roulette.Engine.Audio;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;

namespace Roulette.Desktop.Assets;

/// <summary>Bytes of a downloaded picture waiting to become a texture on the window's thread.</summary>
public sealed class DownloadedPicture(byte[] bytes, string kind)
{
    public byte[] Bytes { get; } = bytes;
    public string Kind { get; } = kind;
}

/// <summary>
/// The engine's resources on the desktop: sprites and sound clips from the asset folder (sizes and lengths read
/// from the file headers; textures are made when first drawn), and pictures downloaded over http(s) with a
/// time and size limit.
/// </summary>
public sealed class DesktopResources(AssetCatalog catalog, HttpClient? http = null) : IResourceProvider
{
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    private readonly HttpClient _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

    public AssetCatalog Catalog { get; } = catalog;

    public Sprite? LoadSprite(string path)
    {
        var file = Catalog.PictureFile(path);
        if (file is null) return null;
        var size = AssetCatalog.PngSize(file);
        if (size is null)
        {
            Log.Warning($"Picture '{path}' is not a PNG or JPEG file", "desktop");
            return null;
        }
        return new Sprite(path, size.Value.Width, size.Value.Height);
    }

    public SoundClip? LoadSound(string path)
    {
        var file = Catalog.SoundFile(path);
        if (file is null) return null;
        var head = new byte[4096];
        int n;
        using (var f = File.OpenRead(file)) n = f.Read(head);
        // OGG files carry no simple length; they play through the device and end when it says so.
        var seconds = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? MediaInfo.WavSeconds(head.AsSpan(0, n)) : 0f;
        if (seconds is null)
        {
            Log.Warning($"Sound '{path}' is not a PCM WAV file", "desktop");
            return null;
        }
        return new SoundClip(path, seconds.Value, file);
    }

    public async Task<Sprite?> DownloadPictureAsync(Uri url, CancellationToken cancellationToken)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) return null;
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            if (!response.IsSuccessStatusCode) return null;
            if (response.Content.Headers.ContentLength > MaxPictureBytes) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellationToken)) > 0)
            {
                if (buffer.Length + read > MaxPictureBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            var bytes = buffer.ToArray();
            var kind = MediaInfo.PictureKind(bytes);
            var size = MediaInfo.PictureSize(bytes);
            if (kind is null || size is null) return null;
            return new Sprite(url.ToString(), size.Value.Width, size.Value.Height, new DownloadedPicture(bytes, kind));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Warning($"Picture download from {url} failed: {e.Message}", "desktop");
            return null;
        }
    }
}
