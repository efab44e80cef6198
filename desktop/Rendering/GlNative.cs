using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// The two GL texture settings raylib does not expose: depth comparison on the shadow map (so one
/// lookup filters 2x2 texels in hardware) and linear filtering for it.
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

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int pname, int param);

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
