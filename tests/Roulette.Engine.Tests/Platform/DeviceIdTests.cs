/*
 * Checks that a device id is made on a profile's first start, kept in a file of the config
 * directory, and read back by later starts. Start builds a new platform over the shared temporary
 * root, so calling it twice with one profile stands for a restart. Tests that plant file content
 * write it before calling Start, because the id is read from that file then.
 */
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class DeviceIdTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private DesktopPlatform Start(string? profile = null) => new(AppDirectories.Resolve(profile, _dir.Path), launcher: new RecordingLauncher());

    [Fact]
    public void The_id_is_kept_across_restarts_and_a_wipe_of_the_preferences()
    {
        var first = Start().DeviceId;
        Assert.True(DeviceIdStore.IsWellFormed(first));

        var dirs = AppDirectories.Resolve(overrideRoot: _dir.Path);
        // The wipe is saved and the store closed before the next start, so an id kept among the
        // preferences would be lost here.
        using (var prefs = PreferenceStore.Open(dirs))
        {
            prefs.SetString("loginAs", "Guest");
            prefs.DeleteAll();
            prefs.Save();
        }
        Assert.Equal(first, Start().DeviceId);
        Assert.Equal(Modes.UserOnlyFile, Modes.Of(dirs.ConfigFile(DeviceIdStore.FileName)));
    }

    [Fact]
    public void Each_profile_has_its_own_id()
    {
        string[] ids = [Start().DeviceId, Start("alice").DeviceId, Start("bob").DeviceId];
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(ids[1], Start("alice").DeviceId);
    }

    /// <summary>
    /// The hex cases are near misses: 16 digits, 32 in upper case and 33, while 32 in lower case
    /// pass in the newline test below.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not-an-id")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void An_empty_or_damaged_file_gets_a_new_id(string content)
    {
        var dirs = AppDirectories.Resolve(overrideRoot: _dir.Path).EnsureCreated();
        var path = dirs.ConfigFile(DeviceIdStore.FileName);
        File.WriteAllText(path, content);

        var id = Start().DeviceId;
        Assert.True(DeviceIdStore.IsWellFormed(id));
        // The file must hold exactly the new id, so that the next start returns it again.
        Assert.Equal(id, File.ReadAllText(path));
        Assert.True(_log.Sink.Contains($"Device id file {path} is empty or damaged"));
        Assert.Equal(id, Start().DeviceId);
    }

    [Fact]
    public void A_trailing_newline_written_by_hand_is_accepted()
    {
        var dirs = AppDirectories.Resolve(overrideRoot: _dir.Path).EnsureCreated();
        File.WriteAllText(dirs.ConfigFile(DeviceIdStore.FileName), "0123456789abcdef0123456789abcdef\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", Start().DeviceId);
    }
}
