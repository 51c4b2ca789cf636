namespace Roulette.Soak;

/// <summary>Finds the server built beside this program in the same repository and configuration.</summary>
internal static class ServerLocation
{
    public static string Find()
    {
        // bin/<Configuration>/<framework>/ of this program, under bench/Roulette.Soak/ of the repository.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Roulette.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Roulette.Server", "bin", configuration, framework, "Roulette.Server.dll");
                return File.Exists(dll) ? dll : throw new FileNotFoundException($"build the server first: {dll} is missing");
            }
        }
        throw new FileNotFoundException("the repository of this program was not found; give --server-dll");
    }
}
