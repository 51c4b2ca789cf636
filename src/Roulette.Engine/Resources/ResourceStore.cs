using Roulette.Engine.Audio;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Resources;

/// <summary>
/// Resources by path: sprites, sound clips and templates. Paths are normalised (see <see cref="ResourcePath"/>)
/// and loaded items cached by that form; a missing path gives null. Pictures from URLs go through the same
/// provider and are cached by URL.
/// </summary>
public sealed class ResourceStore
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Sprite?>> _pictures = new(StringComparer.Ordinal);
    private IResourceProvider _provider = new HeadlessResourceProvider();

    internal ResourceStore(GameEngine engine) => _engine = engine;

    /// <summary>Where items come from; setting it empties the caches.</summary>
    public IResourceProvider Provider
    {
        get => _provider;
        set
        {
            _provider = value ?? throw new ArgumentNullException(nameof(value));
            _sprites.Clear();
            _sounds.Clear();
            _pictures.Clear();
        }
    }

    public Sprite? LoadSprite(string path) => Load(path, _sprites, static (p, s) => p.LoadSprite(s), "sprite");
    public SoundClip? LoadSound(string path) => Load(path, _sounds, static (p, s) => p.LoadSound(s), "sound");

    private T? Load<T>(string path, Dictionary<string, T> cache, Func<IResourceProvider, string, T?> load, string what) where T : class
    {
        var key = ResourcePath.Normalize(path);
        if (key is null)
        {
            Log.Warning($"Refused {what} path '{path}'", "engine");
            return null;
        }
        if (cache.TryGetValue(key, out var hit)) return hit;
        T? item;
        try { item = load(_provider, key); }
        catch (Exception e)
        {
            Log.Error($"Loading {what} '{key}' failed: {e.Message}", "engine");
            return null;
        }
        if (item is not null) cache[key] = item; // misses are not cached: the item may be added later
        return item;
    }

    /// <summary>Registers a template under a resource path.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var key = ResourcePath.Normalize(path) ?? throw new ArgumentException($"'{path}' is not a valid resource path.", nameof(path));
        _templates[key] = new Template(_engine, key, build);
    }

    public Template? LoadTemplate(string path)
    {
        var key = ResourcePath.Normalize(path);
        return key is not null && _templates.TryGetValue(key, out var t) ? t : null;
    }

    /// <summary>Makes a copy of the template at <paramref name="path"/>; null when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null) => LoadTemplate(path)?.Instantiate(parent);

    /// <summary>
    /// Downloads a picture (http or https only); null on any failure. Repeated requests for one URL share one
    /// download. Awaited in a component, it resumes on the main thread.
    /// </summary>
    public Task<Sprite?> DownloadPictureAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused picture URL '{url}'", "engine");
            return Task.FromResult<Sprite?>(null);
        }
        var key = uri.ToString();
        if (_pictures.TryGetValue(key, out var pending) && !(pending.IsCompleted && pending.Result is null)) return pending;
        var task = Download(uri, cancellationToken);
        _pictures[key] = task;
        return task;
    }

    private async Task<Sprite?> Download(Uri uri, CancellationToken ct)
    {
        try { return await _provider.DownloadPictureAsync(uri, ct); }
        catch (Exception e)
        {
            Log.Warning($"Picture download from {uri} failed: {e.Message}", "engine");
            return null;
        }
    }
}
