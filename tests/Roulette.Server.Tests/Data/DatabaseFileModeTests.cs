using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Data;

public sealed class DatabaseFileModeTests
{
    [Fact]
    public async Task The_database_files_are_the_owners_alone_even_in_an_open_directory()
    {
        if (OperatingSystem.IsWindows())
            return;
        var open = Path.Combine(Path.GetTempPath(), "roulette-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(open);
        File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
        try
        {
            var database = Path.Combine(open, "game.db");
            await using (var server = await TestServer.StartAsync(o => o.Database = database))
            {
                using var api = server.Client();
                await api.NewPlayerAsync();
                Assert.True(File.Exists(database));
                // The journal files exist only while a connection is open (a closed pool removes them), and SQLite
                // gives each the database file's mode when it makes it again: check the ones that are there.
                foreach (var file in new[] { database, database + "-wal", database + "-shm" }.Where(File.Exists))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            Directory.Delete(open, recursive: true);
        }
    }
}
