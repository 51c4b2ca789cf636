using Raylib_cs;
using Roulette.Desktop.Assets;
using Roulette.Engine.Resources;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// A picture in the window's GL context: a texture and the part of it that holds the picture (small pictures
/// share one sheet). <see cref="Opaque"/> pictures have no transparent pixel and may be drawn without blending.
/// </summary>
public sealed class LoadedTexture(Texture2D texture, Rectangle source, bool opaque)
{
    public Texture2D Texture { get; } = texture;
    public Rectangle Source { get; } = source;
    public bool Opaque { get; } = opaque;
}

/// <summary>
/// Sprites of the game's art by resource path, their textures made on first draw (the GL context must be
/// current). The small pictures of the asset folder go onto one shared sheet, so a scene full of chips, flags
/// and numbers draws in few batches; large ones get their own texture. Sprites made elsewhere with only a path
/// get their picture from the same files; downloaded pictures are made into textures from their bytes.
/// </summary>
public sealed class RaylibTextures(AssetCatalog catalog) : ISpriteTextures, IDisposable
{
    public const int SheetSize = 2048;
    public const int SheetItemLimit = 320;
    private const int Gap = 6;
    private readonly Dictionary<string, Sprite?> _sprites = [];
    private readonly Dictionary<string, LoadedTexture?> _textures = [];
    private readonly Dictionary<string, int> _borders = [];
    private readonly List<Texture2D> _owned = [];
    private bool _sheetBuilt;
    private Task<SheetPicture?>? _preparing;
    private int _sheetTotal, _sheetDone;

    /// <summary>The shared sheet's pictures, decoded and laid out but not yet made into a texture, and the large pictures decoded.</summary>
    private sealed record SheetPicture(Image Image, List<ShelfPacker.Placement> Placements, Dictionary<string, bool> Opaque, Dictionary<string, Image> Large);


    /// <summary>How far the sheet's pictures are decoded (0 to 1), while <see cref="PrepareSheet"/> runs.</summary>
    public double SheetProgress => _sheetBuilt ? 1 : _sheetTotal == 0 ? 0 : Volatile.Read(ref _sheetDone) / (double)_sheetTotal;

    /// <summary>
    /// Decodes and lays out the sheet's pictures on another thread (no GL work), so that the start-up screen can
    /// show its progress while the server starts; the texture itself is made on the window's thread at first draw.
    /// </summary>
    public Task PrepareSheet() => _preparing ??= Task.Run(() => DecodeSheet(large: true));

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
        switch (sprite.Texture)
        {
            case LoadedTexture known: return known;
            case DownloadedPicture picture: return sprite.Texture = FromBytes(picture);
            case not null: return null; // another renderer's handle: nothing we can draw
        }
        EnsureSheet();
        if (!_textures.TryGetValue(sprite.Path, out var loaded))
        {
            var file = Catalog.PictureFile(sprite.Path);
            loaded = file is null ? null : FromFile(file);
            _textures[sprite.Path] = loaded;
        }
        sprite.Texture = loaded;
        return loaded;
    }

    public int BorderFor(Sprite sprite)
    {
        if (!_borders.TryGetValue(sprite.Path, out var b)) _borders[sprite.Path] = b = Catalog.BorderOf(sprite.Path);
        return b;
    }

    /// <summary>Makes the shared sheet's texture (on the window's thread), once; waits for <see cref="PrepareSheet"/> if it runs.</summary>
    public void EnsureSheet()
    {
        if (_sheetBuilt) return;
        _sheetBuilt = true;
        var sheet = (_preparing ?? Task.FromResult(DecodeSheet(large: false))).GetAwaiter().GetResult();
        _preparing = null;
        if (sheet is null) return;
        // The large pictures become textures now too, while the start-up screen waits anyway, not on the first scene's frame.
        foreach (var (path, image) in sheet.Large) _textures[path] = FromImage(image);
        var texture = Raylib.LoadTextureFromImage(sheet.Image);
        Raylib.UnloadImage(sheet.Image);
        if (texture.Id == 0) return;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _owned.Add(texture);
        foreach (var p in sheet.Placements)
            if (sheet.Opaque.TryGetValue(p.Key, out var o)) _textures[p.Key] = new LoadedTexture(texture, new Rectangle(p.X, p.Y, p.Width, p.Height), o);
    }

    /// <summary>
    /// Every small picture of the asset folder decoded into one sheet image, and with <paramref name="large"/> the
    /// others decoded too (CPU only: safe off the window's thread).
    /// </summary>
    private SheetPicture? DecodeSheet(bool large)
    {
        var small = new List<(string, int, int)>();
        var others = new List<(string Path, string File)>();
        foreach (var file in Directory.EnumerateFiles(Catalog.Root, "*.png", SearchOption.AllDirectories))
        {
            if (AssetCatalog.PngSize(file) is not { } size) continue;
            var path = Path.GetRelativePath(Catalog.Root, file)[..^4].Replace(Path.DirectorySeparatorChar, '/');
            // Stretchable pieces are drawn in nine parts from their own texture.
            if (size.Width > SheetItemLimit || size.Height > SheetItemLimit || File.Exists(file[..^4] + ".9")) others.Add((path, file));
            else small.Add((path, size.Width, size.Height));
        }
        var placements = ShelfPacker.Pack(small, SheetSize, Gap);
        if (placements.Count == 0) return null;
        _sheetTotal = placements.Count + (large ? others.Count : 0);
        var sheet = Raylib.GenImageColor(SheetSize, SheetSize, new Color(0, 0, 0, 0));
        var opaque = new Dictionary<string, bool>();
        foreach (var p in placements)
        {
            var image = Raylib.LoadImage(Catalog.PictureFile(p.Key)!);
            if (image.Width == p.Width && image.Height == p.Height)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                opaque[p.Key] = CopyInto(sheet, image, p.X, p.Y);
            }
            Raylib.UnloadImage(image);
            Interlocked.Increment(ref _sheetDone);
        }
        var decoded = new Dictionary<string, Image>();
        if (large)
        {
            foreach (var (path, file) in others)
            {
                var image = Raylib.LoadImage(file);
                if (image.Width > 0) decoded[path] = image;
                Interlocked.Increment(ref _sheetDone);
            }
        }
        return new SheetPicture(sheet, placements, opaque, decoded);
    }

    /// <summary>Copies an RGBA picture into the sheet at (x, y); true when it has no transparent pixel.</summary>
    private static unsafe bool CopyInto(Image sheet, Image image, int x, int y)
    {
        var src = (byte*)image.Data;
        var dst = (byte*)sheet.Data;
        var opaque = true;
        var rowBytes = image.Width * 4;
        for (var row = 0; row < image.Height; row++)
        {
            var s = src + row * rowBytes;
            Buffer.MemoryCopy(s, dst + ((y + row) * SheetSize + x) * 4, rowBytes, rowBytes);
            for (var i = 3; i < rowBytes && opaque; i += 4) opaque = s[i] == 255;
        }
        return opaque;
    }

    private LoadedTexture? FromFile(string file)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return null;
        return FromImage(image);
    }

    private LoadedTexture? FromBytes(DownloadedPicture picture)
    {
        var image = Raylib.LoadImageFromMemory(picture.Kind, picture.Bytes);
        return image.Width == 0 ? null : FromImage(image);
    }

    private unsafe LoadedTexture? FromImage(Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var opaque = true;
        var data = (byte*)image.Data;
        var n = image.Width * image.Height * 4;
        for (var i = 3; i < n && opaque; i += 4) opaque = data[i] == 255;
        var t = Raylib.LoadTextureFromImage(image);
        var (w, h) = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        if (t.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref t);
        // Mipmapped bilinear: one mip level per sample, much cheaper than trilinear in software GL.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _owned.Add(t);
        return new LoadedTexture(t, new Rectangle(0, 0, w, h), opaque);
    }

    public void Dispose()
    {
        // A sheet decoded but never drawn still holds its pixels.
        if (_preparing is { } preparing && preparing.Wait(TimeSpan.FromSeconds(10)) && preparing.Result is { } unused)
        {
            Raylib.UnloadImage(unused.Image);
            foreach (var image in unused.Large.Values) Raylib.UnloadImage(image);
        }
        _preparing = null;
        foreach (var t in _owned) Raylib.UnloadTexture(t);
        _owned.Clear();
        _textures.Clear();
    }
}
