using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roulette.Engine.Logging;

namespace Roulette.Desktop.Window;

/// <summary>
/// Keeps the native libraries' chatter off the game's console. Raylib's own messages go to the game's log as
/// information (the log file keeps them; the console shows only its errors), and the sound library's error
/// printer is silenced: on a machine without a sound device it prints some thirty lines while looking for one,
/// which the game sums up in one line of its own.
/// </summary>
public static unsafe class NativeMessages
{
    public const string Category = "native";

    private static int _soundLibraryLines;

    /// <summary>How many lines the sound library wanted to print since <see cref="Install"/>.</summary>
    public static int SoundLibraryLines => _soundLibraryLines;

    /// <summary>Call once, before the window and the audio device open.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&OnSoundLibraryError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no ALSA here: nothing to silence */ }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        var ours = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info;
        Log.Write(ours, Category, text);
    }

    // Only counted: its file, line and message are of no use to a player, and the game says in its own words what failed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibraryError(IntPtr file, int line, IntPtr function, int error, IntPtr format) =>
        Interlocked.Increment(ref _soundLibraryLines);

    private static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 512;
        var buffer = stackalloc byte[Size];
        var n = vsnprintf(buffer, Size, format, args);
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
