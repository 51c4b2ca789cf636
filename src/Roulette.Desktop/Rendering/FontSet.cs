using Raylib_cs;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// The fonts the window draws with: a TTF in regular and bold, each rasterised at a small and a large size
/// (the closer one is picked for each text so it stays crisp); Raylib's built-in font when no TTF is found,
/// and the regular face when there is no bold one.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int SmallSize = 32;
    private const int LargeSize = 96;
    private readonly Font[] _fonts; // regular small, regular large, bold small, bold large
    private readonly List<Font> _owned = [];

    private FontSet(string? file, string? boldFile)
    {
        File = file;
        var builtIn = Raylib.GetFontDefault();
        var regular = file is null ? null : LoadPair(file);
        var bold = boldFile is null ? null : LoadPair(boldFile);
        if (regular is null) File = null;
        var r = regular ?? (builtIn, builtIn);
        var b = bold ?? r;
        _fonts = [r.Item1, r.Item2, b.Item1, b.Item2];
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? File { get; }

    public static FontSet Load(string? file, string? boldFile) => new(file, boldFile);

    private (Font, Font)? LoadPair(string file)
    {
        var codepoints = Codepoints();
        var small = Raylib.LoadFontEx(file, SmallSize, codepoints, codepoints.Length);
        var large = Raylib.LoadFontEx(file, LargeSize, codepoints, codepoints.Length);
        if (small.Texture.Id == 0 || large.Texture.Id == 0) return null;
        foreach (var f in new[] { small, large })
        {
            var t = f.Texture;
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            _owned.Add(f);
        }
        return (small, large);
    }

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public Font For(float pixelSize, bool bold) => _fonts[(bold ? 2 : 0) + (pixelSize <= SmallSize * 1.2f ? 0 : 1)];

    public static float Spacing(float size) => size / 24f;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var f in _owned) Raylib.UnloadFont(f);
        _owned.Clear();
    }
}
