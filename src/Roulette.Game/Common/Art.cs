using Roulette.Engine.Audio;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Pictures and sounds by resource path, through the engine's resource store.</summary>
public static class Art
{
    /// <summary>The sprite at <paramref name="path"/>, or none when no such picture exists.</summary>
    public static Sprite? Sprite(GameEngine engine, string path) => engine.Resources.LoadSprite(path);

    public static SoundClip? Sound(GameEngine engine, string path) => engine.Resources.LoadSound(path);

    /// <summary>Shows the picture at <paramref name="path"/> on <paramref name="image"/>; a missing picture leaves the image empty.</summary>
    public static void Show(Image image, string path)
    {
        var sprite = Sprite(image.Engine, path);
        image.Sprite = sprite;
        // Without a sprite the renderer would draw a plain shape in the image's colour.
        image.Color = image.Color.WithAlpha(sprite is null ? 0f : 1f);
    }
}
