using Raylib_cs;
using Roulette.Desktop.Assets;
using Roulette.Engine.Resources;

namespace Roulette.Desktop.Rendering;

/// <summary>A texture loaded into the window's GL context, the handle kept in <see cref="Sprite.Texture"/>.</summary>
public sealed class LoadedTexture(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;
}

/// <summary>
/// Sprites of the game's art by resource path, their textures loaded on first draw (the GL context must be
/// current). Sprites made elsewhere with only a path get their texture from the same files.
/// </summary>
public sealed class RaylibTextures(AssetCatalog catalog) : ISpriteTextures, IDisposable
{
    private readonly Dictionary<string, Sprite?> _sprites = [];
    private readonly Dictionary<string, LoadedTexture?> _textures = [];
    private readonly Dictionary<string, int> _borders = [];
    private readonly List<Texture2D> _downloaded = [];

    public AssetCatalog Catalog { get; } = catalog;

    public Sprite? Find(string path)
    {
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var file = Catalog.PictureFile(path);
        if (file is not null && AssetCatalog.PngSize(file) is { } size) sprite = new Sprite(path, size.Width, size.Height);
        _sprites[path] = sprite;
        return sprite;
    }

    public object? TextureFor(Sprite sprite)
    {
        if (sprite.Texture is LoadedTexture known) return known;
        if (sprite.Texture is DownloadedPicture picture)
        {
            sprite.Texture = FromBytes(picture);
            return sprite.Texture;
        }
        if (sprite.Texture is not null) return null; // another renderer's handle: nothing we can draw
        if (!_textures.TryGetValue(sprite.Path, out var loaded))
        {
            loaded = null;
            var file = Catalog.PictureFile(sprite.Path);
            if (file is not null)
            {
                var t = Raylib.LoadTexture(file);
                if (t.Id != 0)
                {
                    Raylib.GenTextureMipmaps(ref t);
                    Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                    loaded = new LoadedTexture(t);
                }
            }
            _textures[sprite.Path] = loaded;
        }
        sprite.Texture = loaded;
        return loaded;
    }

    private LoadedTexture? FromBytes(DownloadedPicture picture)
    {
        var image = Raylib.LoadImageFromMemory(picture.Kind, picture.Bytes);
        if (image.Width == 0) return null;
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (t.Id == 0) return null;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _downloaded.Add(t);
        return new LoadedTexture(t);
    }

    public int BorderFor(Sprite sprite)
    {
        if (!_borders.TryGetValue(sprite.Path, out var b)) _borders[sprite.Path] = b = Catalog.BorderOf(sprite.Path);
        return b;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is not null) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var t in _downloaded) Raylib.UnloadTexture(t);
        _downloaded.Clear();
    }
}
