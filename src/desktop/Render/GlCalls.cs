using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>GL calls the window library has no wrapper for, made through the GL functions it loaded itself.</summary>
internal static unsafe class GlCalls
{
    const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const int One = 1, Red = 0x1903;

    /// <summary>
    /// Has a one-channel texture read as white with that channel as alpha (a coverage mask); false when the GL
    /// function cannot be reached.
    /// </summary>
    public static bool ReadAsWhiteWithAlpha(uint id)
    {
        var set = (delegate* unmanaged<int, int, int, void>)Function("glad_glTexParameteri");
        if (set == null) return false;
        Rlgl.EnableTexture(id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Whether the window library's build shows its pointer to glTexParameteri (any thread, any time).</summary>
    public static bool CanSwizzle => Slot("glad_glTexParameteri") != 0;

    /// <summary>
    /// One of the window library's GL function pointers (set once its window is open), or null where its build does
    /// not show them.
    /// </summary>
    public static nint Function(string pointerName)
    {
        nint slot = Slot(pointerName);
        return slot == 0 ? 0 : *(nint*)slot;
    }

    static nint Slot(string pointerName)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, pointerName, out var slot) ? slot : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}
