using System.Globalization;
using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Roulette.Desktop.Input;

/// <summary>
/// Addresses of functions inside the loaded native raylib that it does not export: their offsets are read from
/// the library file's symbol table and placed relative to an exported function whose address the loader gives.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/>, or null when the library or any of them cannot be found.</summary>
    public static Dictionary<string, IntPtr>? ForRaylib(string exported, params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return null;
            if (!NativeLibrary.TryGetExport(handle, exported, out var anchor)) return null;
            if (FileMapping(anchor) is not { } file) return null;
            if (!ELFReader.TryLoad(file, out var elf)) return null;
            using (elf)
            {
                var wanted = new HashSet<string>(names) { exported };
                var offsets = new Dictionary<string, ulong>();
                foreach (var table in elf.GetSections<ISymbolTable>())
                {
                    foreach (var entry in table.Entries)
                    {
                        if (entry is SymbolEntry<ulong> { Type: SymbolType.Function } s && s.Value != 0 && wanted.Contains(s.Name)) offsets.TryAdd(s.Name, s.Value);
                    }
                }
                if (!offsets.TryGetValue(exported, out var anchorOffset)) return null;
                var result = new Dictionary<string, IntPtr>();
                foreach (var name in names)
                {
                    if (!offsets.TryGetValue(name, out var offset)) return null;
                    result[name] = (IntPtr)((long)anchor - (long)anchorOffset + (long)offset);
                }
                return result;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? FileMapping(IntPtr address)
    {
        var a = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (a >= start && a < end) return parts[5].Trim();
        }
        return null;
    }
}
