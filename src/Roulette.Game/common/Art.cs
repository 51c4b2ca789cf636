using Roulette.Engine.Audio;
using Roulette.Engine.Resources;

namespace Roulette.Game.Common;

/// <summary>Pictures and sounds by resource path, through the engine's resource store.</summary>
public static class Art
{
    /// <summary>The sprite at <paramref name="path"/>, or none when no such picture exists.</summary>
    public static Sprite? Sprite(string path) => GameServices.Engine.Resources.LoadSprite(path);

    public static SoundClip? Sound(string path) => GameServices.Engine.Resources.LoadSound(path);
}
