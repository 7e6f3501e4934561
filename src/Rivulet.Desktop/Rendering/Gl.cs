using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// The few GL calls rlgl has no usable binding for, made through raylib's own loaded entry points
/// (its glad pointers), so they reach the context raylib made.
/// </summary>
internal static unsafe partial class Gl
{
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;

    // The binding's BlitFramebuffer takes no arguments; raylib's passes these nine to glBlitFramebuffer
    // (corners, not sizes, whatever raylib names them), with nearest filtering.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Copies a rectangle (GL's rows, from the bottom) of the read framebuffer's colour to the same place in the draw one.</summary>
    public static void BlitColor(int x, int y, int w, int h) => BlitColor(x, y, w, h, x, y);

    /// <summary>The same, to (<paramref name="dx"/>, <paramref name="dy"/>) in the draw framebuffer.</summary>
    public static void BlitColor(int x, int y, int w, int h, int dx, int dy, bool flip = false) =>
        rlBlitFramebuffer(x, y, x + w, y + h, dx, dy, dx + w, flip ? dy - h : dy + h, ColorBufferBit);

    private static nint s_raylib;

    // The stencil marks which pixels the edge filter works on. Nothing else in the game uses it, and
    // raylib never clears it, so marks made once stay from frame to frame.
    private const uint StencilTestCap = 0x0B90, Always = 0x0207, NotEqual = 0x0205, Keep = 0x1E00, Replace = 0x1E01, Zero = 0;
    private static delegate* unmanaged<uint, void> s_enable, s_disable, s_stencilMask, s_clear;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static int s_stencilBits = -1;

    /// <summary>Whether the window's framebuffer has a stencil buffer and its entry points can be had.</summary>
    public static bool HasStencil()
    {
        if (s_stencilBits >= 0) return s_stencilBits > 0;
        s_enable = (delegate* unmanaged<uint, void>)Entry("glad_glEnable");
        s_disable = (delegate* unmanaged<uint, void>)Entry("glad_glDisable");
        s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Entry("glad_glStencilFunc");
        s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Entry("glad_glStencilOp");
        s_stencilMask = (delegate* unmanaged<uint, void>)Entry("glad_glStencilMask");
        s_clearStencil = (delegate* unmanaged<int, void>)Entry("glad_glClearStencil");
        s_clear = (delegate* unmanaged<uint, void>)Entry("glad_glClear");
        var query = (delegate* unmanaged<uint, uint, uint, int*, void>)Entry("glad_glGetFramebufferAttachmentParameteriv");
        int bits = 0;
        if (s_enable != null && s_disable != null && s_stencilFunc != null && s_stencilOp != null && s_stencilMask != null
            && s_clearStencil != null && s_clear != null && query != null)
        {
            const uint stencil = 0x1802, stencilSize = 0x8217;
            query(DrawFramebuffer, stencil, stencilSize, &bits);
        }
        s_stencilBits = Math.Max(0, bits);
        return s_stencilBits > 0;
    }

    /// <summary>Clears the bound framebuffer's stencil to 0.</summary>
    public static void ClearStencil()
    {
        s_stencilMask(0xFF);
        s_clearStencil(0);
        s_clear(0x400);
    }

    /// <summary>What is drawn from now on sets <paramref name="bit"/> in the stencil where it lands.</summary>
    public static void StencilWrite(int bit)
    {
        s_enable(StencilTestCap);
        s_stencilMask((uint)bit);
        s_stencilFunc(Always, bit, (uint)bit);
        s_stencilOp(Keep, Keep, Replace);
    }

    /// <summary>What is drawn from now on lands only where one of <paramref name="bits"/> is set, and clears <paramref name="clear"/> there.</summary>
    public static void StencilTest(int bits, int clear)
    {
        s_enable(StencilTestCap);
        s_stencilMask((uint)clear);
        s_stencilFunc(NotEqual, 0, (uint)bits);
        s_stencilOp(Keep, Keep, Zero);
    }

    /// <summary>The stencil test off and its write mask back to GL's default, so no later copy or clear is masked.</summary>
    public static void StencilOff()
    {
        s_disable(StencilTestCap);
        s_stencilMask(0xFF);
    }

    /// <summary>A GL entry point as raylib loaded it, or 0 where raylib's library does not export its loader's variables.</summary>
    private static nint Entry(string name)
    {
        if (s_raylib == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out s_raylib)) return 0;
        // glad keeps each entry point in a variable: its address is exported, the function's is in it.
        return NativeLibrary.TryGetExport(s_raylib, name, out var slot) ? *(nint*)slot : 0;
    }

    /// <summary>
    /// Gives <paramref name="texture"/> (already made by raylib) storage in the BGRA byte order, the
    /// window's own, so a copy between it and the window needs no conversion. Bilinear filtering,
    /// clamped. Where raylib's library does not export its loader, the texture stays as raylib made
    /// it and the blit converts.
    /// </summary>
    public static void StoreAsBgra(uint texture, int w, int h)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindTexture");
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Entry("glad_glTexImage2D");
        var param = (delegate* unmanaged<uint, uint, int, void>)Entry("glad_glTexParameteri");
        if (bind == null || image == null || param == null) return;
        bind(Texture2D, texture);
        // Unsized internal format with BGRA bytes: Mesa then picks the BGRA layout that matches them.
        image(Texture2D, 0, (int)Rgba, w, h, 0, Bgra, UnsignedByte, null);
        Sample(param, Linear);
        bind(Texture2D, 0);
    }

    /// <summary>The bound 2D texture's filter both ways, clamped at its edges.</summary>
    private static void Sample(delegate* unmanaged<uint, uint, int, void> param, int filter)
    {
        param(Texture2D, MinFilter, filter);
        param(Texture2D, MagFilter, filter);
        param(Texture2D, WrapS, ClampToEdge);
        param(Texture2D, WrapT, ClampToEdge);
    }

    /// <summary>
    /// Has a one-channel texture read as white with its red channel as alpha (a glyph atlas); false
    /// where the entry points cannot be had.
    /// </summary>
    public static bool WhiteWithAlphaFromRed(uint texture)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindTexture");
        var param = (delegate* unmanaged<uint, uint, int, void>)Entry("glad_glTexParameteri");
        if (bind == null || param == null || texture == 0) return false;
        const uint swizzleR = 0x8E42, swizzleG = 0x8E43, swizzleB = 0x8E44, swizzleA = 0x8E45;
        const int one = 1, red = 0x1903;
        bind(Texture2D, texture);
        param(Texture2D, swizzleR, one);
        param(Texture2D, swizzleG, one);
        param(Texture2D, swizzleB, one);
        param(Texture2D, swizzleA, red);
        bind(Texture2D, 0);
        return true;
    }

    /// <summary>Copies a rectangle (GL's rows) of the read framebuffer into <paramref name="texture"/> at the same place.</summary>
    public static void CopyToTexture(uint texture, int x, int y, int w, int h)
    {
        if (s_copy == null)
        {
            s_bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindTexture");
            s_copy = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Entry("glad_glCopyTexSubImage2D");
            if (s_bind == null || s_copy == null) throw new EntryPointNotFoundException("glCopyTexSubImage2D is not reachable through raylib");
        }
        s_bind(Texture2D, texture);
        s_copy(Texture2D, 0, x, y, x, y, w, h);
        s_bind(Texture2D, 0);
    }

    private static delegate* unmanaged<uint, uint, void> s_bind;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_copy;
}
