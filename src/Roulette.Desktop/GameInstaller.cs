using System.Net;
using Roulette.Desktop.Settings;
using Roulette.Engine.Core;
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;
using Roulette.Game;

namespace Roulette.Desktop;

/// <summary>Opens the profile's platform services and installs the game's scenes and services into the engine.</summary>
internal static class GameInstaller
{
    /// <summary>The game's settings; its web addresses follow the first configured server.</summary>
    public static GameSettings GameSettingsFrom(DesktopSettings s)
    {
        var host = s.ServerHost.Contains(':') && !s.ServerHost.StartsWith('[') ? $"[{s.ServerHost}]" : s.ServerHost;
        var site = $"{s.ServerScheme}://{host}:{s.ServerPort}";
        return new GameSettings
        {
            ServerHost = s.ServerHost,
            ServerPort = s.ServerPort,
            OtherServers = s.OtherServers,
            ServerKey = s.ServerKey,
            ServerScheme = s.ServerScheme,
            DefaultAvatarUrl = site + "/static/avatar.png",
            PrivacyPolicyUrl = site + "/privacy",
            StorePagePrefix = site + "/store/",
            HouseAds = new HouseAdSettings { InterstitialSeconds = s.AdvertSeconds, RewardedSeconds = s.RewardedAdvertSeconds },
        };
    }

    public static Task<PlatformServices> OpenServicesAsync(DesktopSettings settings, AppDirectories dirs) =>
        PlatformServices.OpenAsync(dirs, new PlatformOptions
        {
            ServerHost = settings.ServerHost,
            ServerPort = settings.ServerPort,
            OtherServers = [.. settings.OtherServers.Select(e => new DnsEndPoint(e.Host, e.Port))],
        });

    /// <summary>Registers the game's scenes; returns the scene to start in.</summary>
    public static string Install(GameEngine engine, DesktopSettings settings, PlatformServices services)
    {
        GameApp.Install(engine, GameSettingsFrom(settings), services);
        return GameApp.StartSceneName;
    }
}
