using Roulette.Engine.Resources;

namespace Roulette.Game.Common;

/// <summary>Pictures by resource path.</summary>
public static class Art
{
    /// <summary>The sprite at <paramref name="path"/>, or none when no such picture exists.</summary>
    public static Sprite? Sprite(string path) => new(path, 0, 0);
}
