using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cratebeat.Engine.InputDevices;

/// <summary>
/// Mouse presses as the window delivers them, so a click that goes down and up between two polls (a touchpad tap,
/// a quick click) still counts. Raylib keeps a queue of key presses but none of mouse presses: it only keeps each
/// button's latest state. Its window library's mouse-button callback setter is linked in but not exported, so on
/// Linux it is found in the library's own symbol table, the address checked twice against what the library does
/// export, and our callback chained in front of Raylib's, which still runs for every event. Where any of that
/// cannot be done (another system, a stripped library) nothing is installed and clicks read as before.
/// </summary>
internal static unsafe class WindowMousePresses
{
    private const string SET_CALLBACK = "glfwSetMouseButtonCallback";
    private const string CURRENT_CONTEXT = "glfwGetCurrentContext";
    private const string EXPORTED = "IsMouseButtonDown";
    private const int PRESS = 1;

    private static readonly bool[] s_pressed = new bool[InputState.MOUSE_BUTTONS];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static bool s_tried;

    public static bool Installed { get; private set; }

    /// <summary>Chains the callback once, after the window has opened. Safe to call again.</summary>
    public static void Install()
    {
        if (s_tried) return;
        s_tried = true;
        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return;
        try
        {
            var set = FindHidden(out var currentContext);
            if (set == IntPtr.Zero) return;
            // The window the library says is current must be the one Raylib hands out, or the addresses are wrong.
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)currentContext)();
            if (window == IntPtr.Zero || window != (IntPtr)Raylib.GetWindowHandle()) return;
            var previous = ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)set)(
                window, &OnMouseButton);
            s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Quick mouse clicks are read at frame rate: {0}", e.Message);
        }
    }

    /// <summary>True when <paramref name="button"/> went down since the last call; the press is then forgotten.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= InputState.MOUSE_BUTTONS || !s_pressed[button]) return false;
        s_pressed[button] = false;
        return true;
    }

    /// <summary>Records a press the way the window's callback does (for tests of what the source makes of it).</summary>
    internal static void NotePress(int button)
    {
        if ((uint)button < InputState.MOUSE_BUTTONS) s_pressed[button] = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action == PRESS) NotePress(button);
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>The two hidden functions, located through the file the exported functions were loaded from.</summary>
    private static IntPtr FindHidden(out IntPtr currentContext)
    {
        currentContext = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(handle, EXPORTED, out var exported)) return IntPtr.Zero;
        var dladdr = FindDladdr();
        if (dladdr == null) return IntPtr.Zero;
        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.dli_fname == IntPtr.Zero) return IntPtr.Zero;
        string? path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path == null) return IntPtr.Zero;
        var table = ElfSymbolTable.Read(path, new[] { SET_CALLBACK, CURRENT_CONTEXT, EXPORTED });
        var set = table?.Function(SET_CALLBACK);
        var current = table?.Function(CURRENT_CONTEXT);
        var known = table?.Function(EXPORTED);
        if (set == null || current == null || known == null) return IntPtr.Zero;
        // The exported function must sit exactly where the table says, relative to the library's load address.
        long bias = (long)exported - (long)known.Value;
        if (bias != (long)info.dli_fbase) return IntPtr.Zero;
        currentContext = (IntPtr)(bias + (long)current.Value);
        return (IntPtr)(bias + (long)set.Value);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    /// <summary>The C library's address-to-file lookup: in the C library itself on current systems, in libdl before.</summary>
    private static delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int> FindDladdr()
    {
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "dladdr", out var f))
                return (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)f;
        }
        return null;
    }
}
