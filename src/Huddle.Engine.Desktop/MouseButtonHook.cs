using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Huddle.Engine;
using Raylib_cs;

namespace Huddle.Engine.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window's events arrive. raylib keeps only the latest state of a
/// button per poll of the events and, unlike keys, queues no presses, so a click whose press and release arrive
/// in one poll (a touchpad tap, automation) would never be seen. raylib exports no way to add a callback of ours,
/// so the hook finds the window's table of event callbacks (GLFW's, inside raylib) by its shape and wraps the
/// mouse button entry, which still calls raylib's own. When the table is not found nothing is changed, and only
/// such very short clicks are missed.
/// </summary>
internal static unsafe class MouseButtonHook
{
    // GLFW's per-window callbacks, in order: pos, size, close, refresh, focus, iconify, maximize, framebuffer
    // size, content scale, mouse button, cursor position, cursor enter, scroll, key, character, character with
    // modifiers, drop. raylib sets size, focus and iconify, the six from mouse button to character, and drop;
    // never character with modifiers.
    const int Size = 1, Focus = 4, Iconify = 5, MouseButton = 9, Character = 14, CharMods = 15, Drop = 16, Slots = 17;
    const int ScanBytes = 3072;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> original;
    static int presses;
    static bool installed;

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakePresses()
    {
        int n = presses;
        presses = 0;
        return n;
    }

    public static bool Install()
    {
        if (installed) return true;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !RaylibCode(out nint lo, out nint hi)) return false;
        var slots = (nint*)window;
        for (int i = 0; i + Slots <= ScanBytes / sizeof(nint); i++)
        {
            var s = slots + i;
            bool In(int k) => s[k] >= lo && s[k] < hi;
            if (!In(Size) || !In(Focus) || !In(Iconify) || !In(Drop) || s[CharMods] != 0) continue;
            bool all = true;
            for (int k = MouseButton; k <= Character && all; k++) all = In(k);
            if (!all || !Distinct(s)) continue;
            original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s[MouseButton];
            s[MouseButton] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            installed = true;
            return true;
        }
        return false;
    }

    static bool Distinct(nint* s)
    {
        for (int a = 0; a < Slots; a++)
            for (int b = a + 1; b < Slots; b++)
                if (s[a] != 0 && s[a] == s[b]) return false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) presses++;
        original(window, button, action, mods);
    }

    /// <summary>The address range raylib's code is loaded at.</summary>
    static bool RaylibCode(out nint lo, out nint hi)
    {
        lo = hi = 0;
        try
        {
            using var self = Process.GetCurrentProcess();
            foreach (ProcessModule m in self.Modules)
            {
                var name = m.ModuleName ?? "";
                if (!name.Contains("raylib", StringComparison.OrdinalIgnoreCase)) continue;
                lo = m.BaseAddress;
                hi = m.BaseAddress + m.ModuleMemorySize;
                return m.ModuleMemorySize > 0;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Info("The loaded libraries could not be listed: {0}", ex.Message);
        }
        return false;
    }
}
