using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Color;

namespace Knockabout.Desktop.Rendering;

// The kept sky: while the view and the light stay as they were (props moving under a still camera), the sky looks
// the same from frame to frame. It is then drawn once into a picture of its own, and each frame starts from a copy
// of it instead of shading the sky again around everything drawn.
public sealed partial class SceneRenderer
{
    private readonly record struct SkySetup(Matrix4x4 View, Matrix4x4 Proj, Vector3 Position, PColor Background, PColor FogColor,
        Vector3 ToLight, Vector3 LightColor, int Width, int Height);

    /// <summary>Start still frames from the kept sky (on by default); off, the sky is shaded around everything every frame.</summary>
    public bool KeepSky { get; set; } = true;

    private RenderTexture2D _skyPicture;
    private bool _haveSkyPicture, _skyPictureValid;
    private SkySetup _lastSky;

    /// <summary>Whether this frame's sky can come from the kept picture (drawn into it now if need be): only when the
    /// last frame saw the same sky, so a turning camera never pays for a picture it won't use again.</summary>
    private bool PrepareKeptSky(in ViewSetup v, in LightSetup l, int width, int height)
    {
        var sky = new SkySetup(v.View, v.Proj, v.Position, v.Background, v.FogColor, l.ToLight, l.Color, width, height);
        bool same = sky == _lastSky;
        _lastSky = sky;
        if (!same || !KeepSky || Backdrop is not null || !_skyWorks)
        {
            _skyPictureValid = false;
            return false;
        }
        if (_skyPictureValid) return true;
        if (!_haveSkyPicture || _skyPicture.Texture.Width != width || _skyPicture.Texture.Height != height)
        {
            if (_haveSkyPicture) Raylib.UnloadRenderTexture(_skyPicture);
            _skyPicture = Raylib.LoadRenderTexture(width, height);
            _haveSkyPicture = true;
        }
        Raylib.BeginTextureMode(_skyPicture);
        Rlgl.DisableColorBlend();
        DrawSky(v, l);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        _skyPictureValid = true;
        return true;
    }

    /// <summary>Starts the current target (the scene's) from the kept sky, within the scissor, and clears its depth;
    /// false where the copy can't be made (then clear as usual and draw the sky).</summary>
    private bool ClearToKeptSky() =>
        GlNative.TryCopyColor(_skyPicture.Id, _sceneTarget.Id, 0, 0, _skyPicture.Texture.Width, _skyPicture.Texture.Height, _sceneTarget.Id)
        && GlNative.TryClearDepth();

    private void UnloadKeptSky()
    {
        if (_haveSkyPicture) Raylib.UnloadRenderTexture(_skyPicture);
        _haveSkyPicture = _skyPictureValid = false;
    }
}
