using System.Numerics;
using Raylib_cs;
using PColor = Knockabout.Platform.Rendering.Color;

namespace Knockabout.Desktop.Rendering;

// The passes: the lit opaque batches, the sky behind them, then the see-through meshes.
public sealed partial class SceneRenderer
{
    /// <summary>The sky goes in after the opaque meshes, just in front of the far plane, so only the
    /// pixels nothing covers pay for it.</summary>
    private void DrawSky(in ViewSetup v, in LightSetup l)
    {
        var (horizon, zenith) = SkyColors(v);
        Matrix4x4.Invert(v.View * v.Proj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _skyInvVp, Matrix4x4.Transpose(inv));
        SetVec3(_sky, _skyViewPos, v.Position);
        SetVec3(_sky, _skyHorizon, horizon);
        SetVec3(_sky, _skyZenith, zenith);
        SetVec3(_sky, _skyGround, horizon * Lighting.GroundHaze);
        SetVec3(_sky, _skyToLight, l.ToLight);
        SetVec3(_sky, _skySun, l.Color);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyQuad, _skyMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;
    }

    /// <summary>
    /// The sky from the camera's background colour: a paler band at the horizon and a deeper zenith.
    /// Bright skies get a strong pale band, dark (night) skies hardly any, so they stay dark.
    /// </summary>
    private static (Vector3 Horizon, Vector3 Zenith) SkyColors(in ViewSetup v)
    {
        var background = v.Background;
        var bg = new Vector3(background.R, background.G, background.B);
        float lum = Vector3.Dot(bg, new Vector3(0.3f, 0.59f, 0.11f));
        float t = Math.Clamp((lum - Lighting.NightLuminance) / (Lighting.DayLuminance - Lighting.NightLuminance), 0f, 1f);
        var horizon = Vector3.Lerp(bg, Vector3.One, Lighting.DayHorizonBand * t * t * (3f - 2f * t) + Lighting.NightHorizonBand);
        var zenith = bg * Vector3.Lerp(Lighting.NightZenith, Lighting.DayZenith, t);
        // A haze of its own colour sets the horizon too.
        if (v.FogColor.A > 0f) horizon = new Vector3(v.FogColor.R, v.FogColor.G, v.FogColor.B);
        return (horizon, zenith);
    }

    /// <summary>The light, view, haze and flash of this frame on one surface shader.</summary>
    private void SetSurface(Shader sh, LitLocations loc, in ViewSetup v, in LightSetup l)
    {
        SetVec3(sh, loc.ToLight, l.ToLight);
        SetVec3(sh, loc.LightColor, l.Color * Lighting.SunScale);
        SetVec3(sh, loc.AmbientSky, l.Ambient * Lighting.SkyAmbientScale);
        SetVec3(sh, loc.AmbientGround, l.Ambient * Lighting.GroundAmbientTint);
        SetVec3(sh, loc.ViewPos, v.Position);
        var (horizon, _) = SkyColors(v);
        SetVec3(sh, loc.HazeColor, horizon);
        SetVec2(sh, loc.HazeRange, new Vector2(v.Fog * Lighting.HazeStart, v.Fog));
        if (_flash is { } flash)
        {
            var c = flash.Color;
            SetVec3(sh, loc.FlashPos, _flashAt);
            SetVec3(sh, loc.FlashColor, new Vector3(c.R, c.G, c.B) * MathF.Max(0f, flash.Intensity));
        }
        SetFloat(sh, loc.FlashRange, _flash?.Range ?? 0f);
        SetFloat(sh, loc.NearFade, 0f);
        float texel = 2f * ShadowRadius / ShadowMapSize;
        SetFloat(sh, loc.NormalOffset, texel * Lighting.NormalOffsetTexels);
        SetFloat(sh, loc.ShadowBias, Lighting.ShadowBiasMetres / l.DepthRange);
        Raylib.SetShaderValueMatrix(sh, loc.LightVp, Matrix4x4.Transpose(l.View * l.Proj));
    }

    private void DrawMainPass(in ViewSetup v, in LightSetup l)
    {
        var (sh, loc, mat) = Surface(l.Shadows);
        SetSurface(sh, loc, v, l);
        // Things out of the shadowed square take the surface shader without lookups; it needs the same light.
        var (shOut, locOut, matOut) = l.Shadows ? Surface(false) : (sh, loc, mat);
        if (l.Shadows) SetSurface(shOut, locOut, v, l);
        Rlgl.EnableShader(sh.Id);
        Rlgl.ActiveTextureSlot(10);
        // Always a depth texture on the shadow unit, even with shadows off (the shader then never reads it).
        Rlgl.EnableTexture(l.Shadows ? _shadowTexture : _shadows.KeptTexture);
        Rlgl.ActiveTextureSlot(0);

        Raylib.BeginMode3D(new Camera3D(v.Position, v.Position + v.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Proj));
        // The mirrored view turns every triangle's winding around.
        Rlgl.SetCullFace(0);

        // Opaque surfaces replace what is behind them: no blending, which a software GL pays for per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaqueList.Count; i++)
        {
            var b = _opaqueList[i];
            if (b.Count == 0) continue;
            bool own = b.Key.OutOfShadow;
            SetColor(own ? shOut : sh, own ? locOut : loc, b.Key.Color, b.Key.Emissive);
            Instancing.Draw(_instanced, (b.Key.Far ? _farMeshes : _meshes)[b.Key.Mesh], own ? matOut : mat, b.Items, b.Count);
            LastDrawCalls += _instanced ? 1 : b.Count;
        }
        if (Backdrop is null) DrawSky(v, l);
        Rlgl.EnableColorBlend();

        if (_translucentCount > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            SetFloat(sh, loc.NearFade, v.FadeNear);
            for (int i = 0; i < _translucentCount; i++)
            {
                ref var t = ref _translucent[i];
                SetColor(sh, loc, t.Color, t.Emissive);
                _single[0] = t.GpuMatrix;
                Instancing.Draw(_instanced, _meshes[t.Mesh], mat, _single, 1);
                LastDrawCalls++;
            }
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetColor(Shader sh, LitLocations loc, PColor c, PColor e)
    {
        var col = new Vector4(c.R, c.G, c.B, c.A);
        Raylib.SetShaderValue(sh, loc.BaseColor, col, ShaderUniformDataType.Vec4);
        SetVec3(sh, loc.Emissive, new Vector3(e.R, e.G, e.B));
    }
}
