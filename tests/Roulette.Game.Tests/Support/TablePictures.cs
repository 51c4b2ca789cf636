using Roulette.Engine.Core;
using Roulette.Engine.Resources;

namespace Roulette.Game.Tests;

/// <summary>The pictures the seats show, added to a headless engine's resources so that seats can be checked.</summary>
public static class TablePictures
{
    public static void AddTo(GameEngine engine)
    {
        var provider = (HeadlessResourceProvider)engine.Resources.Provider;
        for (var i = 1; i <= KnownPictures.AvatarCount; i++) provider.AddSprite(KnownPictures.AvatarFolder + "avatar" + i, 128, 128);
        foreach (var flag in PrefKeys.FlagNames) provider.AddSprite(KnownPictures.FlagFolder + flag, 96, 64);
        foreach (var gift in PrefKeys.EmojiItemNames) provider.AddSprite(KnownPictures.GiftFolder + gift, 96, 96);
        for (var n = 0; n < NumberCallouts.ClipCount; n++) provider.AddSound(NumberCallouts.ClipPath(n), 1f);
    }
}
