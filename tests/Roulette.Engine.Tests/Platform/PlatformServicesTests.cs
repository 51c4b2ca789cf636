/*
 * Tests the platform, preferences and secret store as one set of services for a profile. Open
 * calls PlatformServices.OpenAsync over the shared temporary root, so disposing one set and
 * opening the same profile again stands for a restart. The file backend is forced, which keeps the
 * result independent of a keyring on the machine.
 */
using System.Text;
using Roulette.Engine.Platform;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private Task<PlatformServices> Open(string? profile = null) => Await.Within(PlatformServices.OpenAsync(
        AppDirectories.Resolve(profile, _dir.Path), new PlatformOptions { AppVersion = "1.0.0" },
        new SecureStoreOptions { Backend = SecureStoreBackend.File }));

    [Fact]
    public async Task A_profile_keeps_its_preferences_secret_and_device_id_across_a_restart()
    {
        const string password = "correct horse battery staple";
        string deviceId;
        using (var first = await Open("alice"))
        {
            deviceId = first.Platform.DeviceId;
            // No Save follows, so disposing the services at the end of the block has to write this
            // value.
            first.Preferences.SetString("loginAs", "Email");
            await Await.Within(first.SecureStore.SetAsync("Password", password));
        }

        using var second = await Open("alice");
        Assert.Equal("Email", second.Preferences.GetString("loginAs"));
        Assert.Equal(password, await Await.Within(second.SecureStore.GetAsync("Password")));
        Assert.Equal(deviceId, second.Platform.DeviceId);

        var configFiles = Directory.GetFiles(second.Directories.ConfigDirectory);
        // Covers the whole directory, so a secret leaking into the preferences or the device id
        // file would be caught too.
        Assert.All(configFiles, f => Assert.DoesNotContain(password, File.ReadAllText(f, Encoding.UTF8)));
        Assert.All(configFiles, f => Assert.Equal(Modes.UserOnlyFile, Modes.Of(f)));

        using var other = await Open("bob");
        Assert.Equal("", other.Preferences.GetString("loginAs"));
        Assert.Null(await Await.Within(other.SecureStore.GetAsync("Password")));
        Assert.NotEqual(deviceId, other.Platform.DeviceId);
    }

    [Theory]
    [InlineData("", 7350)]
    [InlineData("host", 0)]
    [InlineData("host", 65536)]
    public void Bad_server_settings_are_refused_at_start(string host, int port)
    {
        var dirs = AppDirectories.Resolve(overrideRoot: _dir.Path);
        // Ports 0 and 65536 lie just outside 1 to 65535. Throws wants exactly ArgumentException,
        // so a subclass such as ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => new DesktopPlatform(dirs, new PlatformOptions { ServerHost = host, ServerPort = port }));
    }
}
