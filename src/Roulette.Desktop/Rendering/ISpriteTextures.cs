using Roulette.Engine.Resources;

namespace Roulette.Desktop.Rendering;

/// <summary>Gives the renderer the texture behind a sprite (and the unstretched border of stretchable pieces).</summary>
public interface ISpriteTextures
{
    /// <summary>The texture for <paramref name="sprite"/>, or null when there is no picture (a plain shape is drawn instead).</summary>
    object? TextureFor(Sprite sprite);

    /// <summary>Pixels kept unstretched at each edge, 0 for ordinary pictures.</summary>
    int BorderFor(Sprite sprite);

    /// <summary>A sprite of the game's art by resource path (for pieces the renderer draws itself, such as slider parts).</summary>
    Sprite? Find(string path);
}
