using Roulette.Engine.Audio;

namespace Roulette.Engine.Resources;

/// <summary>
/// Where resources come from. The desktop fills it from its asset folder; tests use
/// <see cref="HeadlessResourceProvider"/>. Paths given are already normalised; a missing item is null.
/// </summary>
public interface IResourceProvider
{
    Sprite? LoadSprite(string path);
    SoundClip? LoadSound(string path);

    /// <summary>Fetches a picture from an http(s) URL; null when it cannot be had. Optional: return null.</summary>
    Task<Sprite?> DownloadPictureAsync(Uri url, CancellationToken cancellationToken);
}
