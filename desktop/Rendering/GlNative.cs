using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not expose: depth comparison on the shadow map (so one lookup
/// filters 2x2 texels in hardware), linear filtering for it, clearing depth alone, copying depth or
/// colour between framebuffers, and reading one pixel back.
/// </summary>
internal static partial class GlNative
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, Nearest = 0x2600;
    private const int BothFramebuffers = 0x8D40, ColorBufferBit = 0x4000;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int pname, int param);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    private static bool _blitMissing, _clearMissing;

    /// <summary>Clears only the depth of the current target (its colour is about to be covered anyway);
    /// false where the GL library can't be reached.</summary>
    public static bool TryClearDepth()
    {
        if (_clearMissing || !OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _clearMissing = true;
            return false;
        }
    }

    /// <summary>The GL's renderer name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" if unknown.</summary>
    public static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringUTF8(GetString(0x1F01)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>True for the CPU rasterisers (Mesa's llvmpipe and softpipe, SwiftShader), where every sample costs CPU time.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies a rectangle of depth (pixels, from the bottom left) from one framebuffer into the same place
    /// in another; false where the GL library can't be reached.</summary>
    public static bool TryCopyDepth(uint from, uint to, int x0, int y0, int x1, int y1) =>
        TryBlit(from, to, x0, y0, x1, y1, DepthBufferBit, current: 0);

    /// <summary>Copies the colour of a whole <paramref name="width"/> x <paramref name="height"/> picture from one framebuffer
    /// (0 is the window's) into another, then binds <paramref name="current"/> again; false where the GL library can't be reached.</summary>
    public static bool TryCopyColor(uint from, uint to, int width, int height, uint current) =>
        TryBlit(from, to, 0, 0, width, height, ColorBufferBit, current);

    /// <summary>As <see cref="TryCopyColor(uint, uint, int, int, uint)"/>, for the rectangle [x0, x1) x [y0, y1) (pixels, from the bottom left).</summary>
    public static bool TryCopyColor(uint from, uint to, int x0, int y0, int x1, int y1, uint current) =>
        TryBlit(from, to, x0, y0, x1, y1, ColorBufferBit, current);

    private static bool TryBlit(uint from, uint to, int x0, int y0, int x1, int y1, int mask, uint current)
    {
        if (_blitMissing || !OperatingSystem.IsLinux()) return false;
        if (x1 <= x0 || y1 <= y0) return true;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, from);
            Rlgl.BindFramebuffer(DrawFramebuffer, to);
            BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, mask, Nearest);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _blitMissing = true;
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(BothFramebuffers, current);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    /// <summary>The colour of one pixel of the current target (from the bottom left); false where the GL library can't be reached.</summary>
    public static unsafe bool TryReadPixel(int x, int y, out Raylib_cs.Color color)
    {
        color = default;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            byte* p = stackalloc byte[4];
            ReadPixels(x, y, 1, 1, 0x1908, 0x1401, p);
            color = new Raylib_cs.Color(p[0], p[1], p[2], p[3]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr pixels);

    private const int DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;

    /// <summary>Gives a depth texture 16-bit storage of <paramref name="size"/> x <paramref name="size"/> texels
    /// (half the memory to clear, write and read of the usual 24 bits in 32); false where the GL library can't be reached.</summary>
    public static bool TryUseDepth16(uint textureId, int size)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.EnableTexture(textureId);
            TexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void GlDepthFunc(int func);

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthRange")]
    private static partial void GlDepthRange(double near, double far);

    private const int Less = 0x0201;

    /// <summary>
    /// Starts drawing a picture in two parts over the whole current target, where the second part (after
    /// <see cref="SecondPart"/>) reaches only the pixels the first one discarded: the depth buffer remembers which
    /// pixels the first part wrote, and a CPU rasteriser skips shading blocks of pixels that fail the depth test.
    /// False where the GL library can't be reached; then draw in one part.
    /// </summary>
    public static bool TryBeginTwoParts()
    {
        if (_clearMissing || !OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
            // Every pixel of both parts lies at depth one half, in front of the cleared depth: the first part writes it
            // where it draws, the second passes only where it is still cleared.
            GlDepthRange(0.5, 0.5);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _clearMissing = true;
            return false;
        }
        Rlgl.EnableDepthTest();
        GlDepthFunc(Always);
        return true;
    }

    /// <summary>After the first part of <see cref="TryBeginTwoParts"/>: what is drawn next lands only where it drew nothing.</summary>
    public static void SecondPart()
    {
        Rlgl.DrawRenderBatchActive();
        GlDepthFunc(Less);
        Rlgl.DisableDepthMask();
    }

    /// <summary>Ends the two parts: depth as raylib keeps it (off for flat drawing, less-or-equal, full range).</summary>
    public static void EndTwoParts()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        GlDepthFunc(Lequal);
        GlDepthRange(0.0, 1.0);
        Rlgl.DisableDepthTest();
    }

    private const int Always = 0x0207;

    /// <summary>Turns on comparing lookups for a depth texture; false where the GL library can't be reached.</summary>
    public static bool TryEnableDepthCompare(uint textureId)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.EnableTexture(textureId);
            TexParameteri(Texture2D, TextureMinFilter, Linear);
            TexParameteri(Texture2D, TextureMagFilter, Linear);
            TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, TextureCompareFunc, Lequal);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.DisableTexture();
            return false;
        }
    }
}
