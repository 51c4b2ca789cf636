using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roulette.Engine.Logging;

namespace Roulette.Desktop.Input;

/// <summary>What one window event was.</summary>
public enum WindowEventKind { Move, Button, Scroll, Key, Char }

/// <summary>
/// One input event as the window system delivered it, with the pointer's place then (X, Y in window pixels): a
/// pointer move, a button or key (Code) with its action (0 release, 1 press, 2 repeat) and modifier bits, a scroll
/// step (Amount, positive away from the player), or a typed character (Code).
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, float X, float Y, int Code = 0, int Action = 0, int Mods = 0, float Amount = 0)
{
    public const int Release = 0, Press = 1, Repeat = 2;
    public const int ShiftMod = 1, ControlMod = 2, AltMod = 4;
}

/// <summary>
/// Every input event of the window, in arrival order, however close together they come. The window library
/// inside the native raylib keeps only a button's or key's state per frame, so a press and release that arrive
/// between two frames would cancel out; its own event callbacks see each of them. Those functions are not
/// exported, so they are found through the library's symbol table, offset from an exported function. Each
/// callback first calls the one it replaced, so the library's own state stays right. Where the functions cannot
/// be found (another build of the library), <see cref="IsInstalled"/> stays false and input is polled per frame.
/// </summary>
public static unsafe class WindowEvents
{
    private static readonly ConcurrentQueue<WindowEvent> _queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextCursor;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextScroll;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _nextChar;
    private static delegate* unmanaged[Cdecl]<double, void> _waitTimeout;
    private static delegate* unmanaged[Cdecl]<void> _postEmpty;
    private static float _x, _y;

    /// <summary>True once the callbacks are in place: events come from <see cref="TryDequeue"/>.</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>True when <see cref="WaitForEvents"/> can block until input arrives.</summary>
    public static bool CanWait => _waitTimeout != null;

    /// <summary>Hooks the callbacks of the window made by InitWindow; call once, on the window's thread.</summary>
    public static bool Install()
    {
        if (IsInstalled) return true;
        var table = NativeSymbols.ForRaylib("InitWindow",
            "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
            "glfwSetKeyCallback", "glfwSetCharCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent");
        if (table is null)
        {
            Log.Info("Window input is read once per frame (the window library's event callbacks were not found)", "desktop");
            return false;
        }
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)table["glfwGetCurrentContext"])();
        if (window == IntPtr.Zero) return false;
        var pos = Raylib.GetMousePosition();
        (_x, _y) = (pos.X, pos.Y);
        _nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)table["glfwSetMouseButtonCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)table["glfwSetCursorPosCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        _nextScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)table["glfwSetScrollCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        _nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)table["glfwSetKeyCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)table["glfwSetCharCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        _waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)table["glfwWaitEventsTimeout"];
        _postEmpty = (delegate* unmanaged[Cdecl]<void>)table["glfwPostEmptyEvent"];
        IsInstalled = true;
        return true;
    }

    public static bool TryDequeue(out WindowEvent e) => _queue.TryDequeue(out e);

    /// <summary>Adds an event as if the window had delivered it (the polling fallback and tests use this).</summary>
    public static void Enqueue(in WindowEvent e) => _queue.Enqueue(e);

    /// <summary>
    /// Sleeps until the window has input (handled at once through the callbacks), <see cref="Wake"/> is called,
    /// or <paramref name="seconds"/> pass. Only on the window's thread.
    /// </summary>
    public static void WaitForEvents(double seconds)
    {
        if (_waitTimeout != null) _waitTimeout(seconds);
    }

    /// <summary>Ends a <see cref="WaitForEvents"/> early (safe from any thread).</summary>
    public static void Wake()
    {
        if (_postEmpty != null && IsInstalled) _postEmpty();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_nextButton != null) _nextButton(window, button, action, mods);
        _queue.Enqueue(new WindowEvent(WindowEventKind.Button, _x, _y, button, action, mods));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        if (_nextCursor != null) _nextCursor(window, x, y);
        (_x, _y) = ((float)x, (float)y);
        _queue.Enqueue(new WindowEvent(WindowEventKind.Move, _x, _y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (_nextScroll != null) _nextScroll(window, x, y);
        _queue.Enqueue(new WindowEvent(WindowEventKind.Scroll, _x, _y, Amount: (float)y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
        _queue.Enqueue(new WindowEvent(WindowEventKind.Key, _x, _y, key, action, mods));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (_nextChar != null) _nextChar(window, codepoint);
        _queue.Enqueue(new WindowEvent(WindowEventKind.Char, _x, _y, (int)codepoint, WindowEvent.Press, 0));
    }
}
