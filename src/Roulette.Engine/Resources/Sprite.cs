namespace Roulette.Engine.Resources;

/// <summary>
/// A picture known by resource path (or URL) with its size in pixels. <see cref="Texture"/> is the
/// renderer's own handle (the desktop's provider fills it; headless it stays null).
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, int pixelWidth, int pixelHeight, object? texture = null)
    {
        Path = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Texture = texture;
    }

    public string Path { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public object? Texture { get; set; }

    public override string ToString() => $"{Path} ({PixelWidth}x{PixelHeight})";
}
