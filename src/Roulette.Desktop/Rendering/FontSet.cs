using Raylib_cs;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// The fonts the window draws with: one TTF rasterised at a small and a large size (the closer one is picked
/// for each text so it stays crisp), regular and bold; Raylib's built-in font when no TTF is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int SmallSize = 32;
    private const int LargeSize = 96;
    private readonly Font _small;
    private readonly Font _large;
    private readonly bool _owned;

    private FontSet(Font small, Font large, bool owned, string? file)
    {
        _small = small;
        _large = large;
        _owned = owned;
        File = file;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? File { get; }

    public static FontSet Load(string? file)
    {
        if (file is null) return BuiltIn();
        var codepoints = Codepoints();
        var small = Raylib.LoadFontEx(file, SmallSize, codepoints, codepoints.Length);
        var large = Raylib.LoadFontEx(file, LargeSize, codepoints, codepoints.Length);
        if (small.Texture.Id == 0 || large.Texture.Id == 0) return BuiltIn();
        foreach (var f in new[] { small, large })
        {
            var t = f.Texture;
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        return new FontSet(small, large, true, file);
    }

    private static FontSet BuiltIn()
    {
        var f = Raylib.GetFontDefault();
        return new FontSet(f, f, false, null);
    }

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public Font For(float pixelSize) => pixelSize <= SmallSize * 1.2f ? _small : _large;

    public static float Spacing(float size) => size / 24f;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        return [.. list];
    }

    public void Dispose()
    {
        if (!_owned) return;
        Raylib.UnloadFont(_small);
        Raylib.UnloadFont(_large);
    }
}
