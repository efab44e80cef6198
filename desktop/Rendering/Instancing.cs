using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Knockabout.Platform.Diagnostics;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Instanced drawing, and the plain draws that stand in for it where a driver gets it wrong (some draw
/// nothing with it, and then draw later plain meshes wrongly too). <see cref="Works"/> tries it once on a
/// small offscreen target before anything else is drawn.
/// </summary>
internal static class Instancing
{
    /// <summary>
    /// Draws <paramref name="count"/> copies of <paramref name="mesh"/>, one per matrix (raylib's layout): in one
    /// instanced draw, or one plain draw each. The material's shader must be the matching variant
    /// (<see cref="Shaders.Plain"/> for plain draws).
    /// </summary>
    public static void Draw(bool instanced, Mesh mesh, Material material, Matrix4x4[] transforms, int count)
    {
        if (instanced)
        {
            Raylib.DrawMeshInstanced(mesh, material, transforms, count);
            return;
        }
        for (int i = 0; i < count; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
    }

    private static bool? _trial;
    private static bool _told;

    /// <summary>
    /// Whether to draw instanced: when <paramref name="allowed"/> and the trial (run once per process) passes.
    /// The first call says in the log which way meshes are drawn.
    /// </summary>
    public static bool Choose(bool allowed, DebugLog log)
    {
        bool works = allowed && (_trial ??= Works());
        if (!_told)
        {
            _told = true;
            log.Info(works ? "meshes drawn instanced"
                : allowed ? $"meshes drawn one by one: instanced drawing failed its trial on this GL ({RaylibHost.GlRenderer})"
                : "meshes drawn one by one: instanced drawing turned off (--no-instancing)");
        }
        return works;
    }

    private const int Size = 16;

    private const string ProbeVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string ProbeFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// Draws two instances of a quad (top left and bottom right quarters, red) and then one plain quad
    /// (bottom left, raylib's green) into a small target, reads it back and checks all four quarters, the empty one included.
    /// </summary>
    private static unsafe bool Works()
    {
        var shader = Raylib.LoadShaderFromMemory(ProbeVertex, ProbeFragment);
        if (shader.Id == Rlgl.GetShaderIdDefault()) return false;
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var instancedMat = Raylib.LoadMaterialDefault();
        instancedMat.Shader = shader;
        var plainMat = Raylib.LoadMaterialDefault();
        plainMat.Maps[0].Color = Raylib_cs.Color.Green;
        var quad = MeshBuilder.ScreenQuad();
        // The plain draw has a mesh of its own, as in a frame: drawing a mesh instanced leaves its per-instance
        // attributes behind on that mesh.
        var plainQuad = MeshBuilder.ScreenQuad();
        var target = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            static Matrix4x4 Quarter(float x, float y) => Matrix4x4.Transpose(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(x, y, 0));
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMeshInstanced(quad, instancedMat, [Quarter(-0.5f, 0.5f), Quarter(0.5f, -0.5f)], 2);
            Raylib.DrawMesh(plainQuad, plainMat, Quarter(-0.5f, -0.5f));
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();

            var img = Raylib.LoadImageFromTexture(target.Texture);
            // Targets read back upside down.
            Raylib.ImageFlipVertical(ref img);
            const int near = Size / 4, far = Size * 3 / 4;
            var topLeft = Raylib.GetImageColor(img, near, near);
            var bottomRight = Raylib.GetImageColor(img, far, far);
            var bottomLeft = Raylib.GetImageColor(img, near, far);
            var topRight = Raylib.GetImageColor(img, far, near);
            Raylib.UnloadImage(img);
            static bool Is(Raylib_cs.Color c, int r, int g, int b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;
            return Is(topLeft, 255, 0, 0) && Is(bottomRight, 255, 0, 0) && Is(bottomLeft, Raylib_cs.Color.Green.R, Raylib_cs.Color.Green.G, Raylib_cs.Color.Green.B) && Is(topRight, 0, 0, 0);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(quad);
            Raylib.UnloadMesh(plainQuad);
            Raylib.UnloadShader(shader);
            Raylib.MemFree(instancedMat.Maps);
            Raylib.MemFree(plainMat.Maps);
        }
    }
}
