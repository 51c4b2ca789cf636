/*
 * Answers resource requests from dictionaries filled by the chainable Add methods, with null for
 * anything not added. ResourceStore starts with an empty instance and turns to it when its own
 * cache has no entry, so the counters show whether caching worked.
 */
using Roulette.Engine.Audio;

namespace Roulette.Engine.Resources;

/// <summary>An in-memory provider: sprites, sounds and downloadable pictures are added by the test.</summary>
public sealed class HeadlessResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _pictures = new(StringComparer.Ordinal);

    public int SpriteLoads { get; private set; }
    public int Downloads { get; private set; }

    public HeadlessResourceProvider AddSprite(string path, int width, int height)
    {
        // Load methods look paths up as given, so the key is normalised here: "ui\\.\\a.png" is
        // stored as "ui/a.png".
        var p = ResourcePath.Normalize(path) ?? throw new ArgumentException($"'{path}' is not a valid resource path.", nameof(path));
        _sprites[p] = new Sprite(p, width, height);
        return this;
    }

    public HeadlessResourceProvider AddSound(string path, float lengthSeconds)
    {
        var p = ResourcePath.Normalize(path) ?? throw new ArgumentException($"'{path}' is not a valid resource path.", nameof(path));
        _sounds[p] = new SoundClip(p, lengthSeconds);
        return this;
    }

    public HeadlessResourceProvider AddPicture(string url, int width, int height)
    {
        // Stored verbatim but looked up by Uri.ToString(), so pass that form: lower-case host, and
        // a slash after a bare host.
        _pictures[url] = new Sprite(url, width, height);
        return this;
    }

    public Sprite? LoadSprite(string path)
    {
        // Counts misses too.
        SpriteLoads++;
        return _sprites.GetValueOrDefault(path);
    }

    public SoundClip? LoadSound(string path) => _sounds.GetValueOrDefault(path);

    public Task<Sprite?> DownloadPictureAsync(Uri url, CancellationToken cancellationToken)
    {
        Downloads++;
        return Task.FromResult(_pictures.GetValueOrDefault(url.ToString()));
    }
}
