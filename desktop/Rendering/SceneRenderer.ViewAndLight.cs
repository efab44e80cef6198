using System.Numerics;
using PColor = Knockabout.Platform.Rendering.Color;
using Knockabout.Platform.Rendering;

namespace Knockabout.Desktop.Rendering;

// The view from the scene's camera and the sun's light with its shadowed square.
public sealed partial class SceneRenderer
{
    private readonly struct ViewSetup(Matrix4x4 view, Matrix4x4 proj, Vector3 pos, Vector3 forward, PColor background, float far,
        float fog, PColor fogColor, float fadeNear)
    {
        /// <summary>See-through surfaces nearer than this thin out (0: none).</summary>
        public readonly float FadeNear = fadeNear;
        /// <summary>Distance at which the haze is full.</summary>
        public readonly float Fog = fog;
        /// <summary>The haze's own colour; transparent: the sky's.</summary>
        public readonly PColor FogColor = fogColor;
        public readonly Matrix4x4 View = view;
        public readonly Matrix4x4 Proj = proj;
        public readonly Vector3 Position = pos;
        public readonly Vector3 Forward = forward;
        public readonly PColor Background = background;
        public readonly float Far = far;
    }

    private readonly struct LightSetup(Vector3 toLight, Vector3 color, Vector3 ambient, bool shadows, Matrix4x4 view, Matrix4x4 proj, float depthRange)
    {
        public readonly Vector3 ToLight = toLight;
        public readonly Vector3 Color = color;
        public readonly Vector3 Ambient = ambient;
        public readonly bool Shadows = shadows;
        public readonly Matrix4x4 View = view;
        public readonly Matrix4x4 Proj = proj;
        public readonly float DepthRange = depthRange;
    }

    private ViewSetup ComputeView(int width, int height)
    {
        Vector3 pos, fwd, up, right;
        float fov = 60f, near = 0.05f, far = 400f;
        PColor bg = new(0.62f, 0.8f, 0.97f);
        float fog = 0f;
        PColor fogColor = PColor.Clear;
        float fadeNear = 0f;
        if (_camera is not null)
        {
            var w = _cameraWorld;
            pos = w.Translation;
            fwd = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, w), Vector3.UnitZ);
            up = SafeNormalize(Vector3.TransformNormal(Vector3.UnitY, w), Vector3.UnitY);
            right = SafeNormalize(Vector3.TransformNormal(Vector3.UnitX, w), Vector3.UnitX);
            fov = Math.Clamp(_camera.FieldOfView, 5f, 170f);
            near = MathF.Max(0.01f, _camera.Near);
            far = MathF.Max(near + 1f, _camera.Far);
            bg = _camera.Background;
            fog = _camera.FogDistance;
            fogColor = _camera.FogColor;
            fadeNear = MathF.Max(0f, _camera.FadeNear);
            var jolt = _camera.ShakeOffset;
            pos += right * jolt.X + up * jolt.Y;
        }
        else
        {
            pos = new Vector3(0, 12, -18);
            fwd = Vector3.Normalize(new Vector3(0, -0.5f, 1));
            right = Vector3.UnitX;
            up = Vector3.Normalize(Vector3.Cross(fwd, right));
        }
        // The scene's frame keeps +X on the right when looking along +Z, so the view is built from the
        // camera's own right/up/forward axes (a mirror of the usual right-handed look-at).
        var view = new Matrix4x4(
            right.X, up.X, -fwd.X, 0,
            right.Y, up.Y, -fwd.Y, 0,
            right.Z, up.Z, -fwd.Z, 0,
            -Vector3.Dot(right, pos), -Vector3.Dot(up, pos), Vector3.Dot(fwd, pos), 1);
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        var proj = Perspective(fov * MathF.PI / 180f, aspect, near, far);
        fog = fog > 1f ? MathF.Min(fog, far) : far;
        return new ViewSetup(view, proj, pos, fwd, bg, far, fog, fogColor, fadeNear);
    }

    /// <summary>The lighting's numbers, balanced together by eye in the arena.</summary>
    private static class Lighting
    {
        // The sun and the sky's light when the scene has no light of its own.
        public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        public static readonly Vector3 DefaultSunColor = new(0.95f, 0.92f, 0.86f);
        public static readonly Vector3 DefaultAmbient = new(0.42f, 0.45f, 0.52f);

        /// <summary>Sunlight scale: a lit pale floor stays just short of white, and its shadows read at about half.</summary>
        public const float SunScale = 0.62f;
        /// <summary>Light from the sky above, relative to the ambient colour.</summary>
        public const float SkyAmbientScale = 1.18f;
        /// <summary>Light bounced up from the ground: the ambient colour, warmer and dimmer.</summary>
        public static readonly Vector3 GroundAmbientTint = new(0.85f, 0.8f, 0.74f);
        /// <summary>Haze begins at this fraction of the far distance and is full at the far distance.</summary>
        public const float HazeStart = 0.25f;

        /// <summary>The shadowed square is centred at most this fraction of its half-width from the camera (on the ground it sees), and this many metres below it.</summary>
        public const float ShadowFocusAhead = 0.55f, ShadowFocusDrop = 1.5f;
        /// <summary>How far out (in half-widths of the shadowed square) a view ray that misses the ground counts.</summary>
        public const float ShadowFitReach = 1.6f;
        /// <summary>The shadow camera stands this many metres back along the light from the square, and sees this far beyond it.</summary>
        public const float ShadowBackoff = 120f, ShadowReachBeyond = 80f, ShadowNear = 1f;
        /// <summary>Against shadow acne: surfaces are pushed out along their normal by this many shadow texels, and depth is biased by this many metres.</summary>
        public const float NormalOffsetTexels = 1.5f, ShadowBiasMetres = 0.03f;

        /// <summary>The sky's haze near the ground, relative to the horizon colour.</summary>
        public const float GroundHaze = 0.92f;
        /// <summary>Background brightness at which a sky counts as night (no pale band) and from which it counts as full day.</summary>
        public const float NightLuminance = 0.05f, DayLuminance = 0.5f;
        /// <summary>How far toward white the horizon band goes in full day, and at night.</summary>
        public const float DayHorizonBand = 0.35f, NightHorizonBand = 0.04f;
        /// <summary>The zenith: the background darkened evenly at night, deepened toward blue by day.</summary>
        public static readonly Vector3 NightZenith = new(0.75f), DayZenith = new(0.55f, 0.75f, 0.95f);
    }

    private LightSetup ComputeLight(in ViewSetup v)
    {
        Vector3 dir = Lighting.DefaultSunDirection;
        Vector3 color = Lighting.DefaultSunColor;
        Vector3 ambient = Lighting.DefaultAmbient;
        bool shadows = false;
        if (_light is not null)
        {
            dir = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, _lightWorld), dir);
            var c = _light.Color;
            color = new Vector3(c.R, c.G, c.B) * MathF.Max(0f, _light.Intensity);
            var a = _light.Ambient;
            ambient = new Vector3(a.R, a.G, a.B);
            shadows = _light.Shadows == ShadowMode.Soft;
        }

        // A square around the stretch of ground in front of the camera. It moves in whole steps of
        // ShadowStep, a whole number of texels: shadows don't crawl as the camera moves, and between
        // steps the depth of things standing still can be kept from frame to frame.
        var focus = ShadowFocus(v) + new Vector3(0, -Lighting.ShadowFocusDrop, 0);
        var upHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, dir, upHint);
        var f = Vector3.Transform(focus, rot);
        float texel = 2f * ShadowRadius / ShadowMapSize;
        float step = MathF.Max(texel, MathF.Round(ShadowStep / texel) * texel);
        float sx = MathF.Round(f.X / step) * step, sy = MathF.Round(f.Y / step) * step;
        var lightView = rot * Matrix4x4.CreateTranslation(-sx, -sy, -f.Z - Lighting.ShadowBackoff);
        float nearL = Lighting.ShadowNear, farL = Lighting.ShadowBackoff + Lighting.ShadowReachBeyond;
        var lightProj = Ortho(-ShadowRadius, ShadowRadius, -ShadowRadius, ShadowRadius, nearL, farL);
        return new LightSetup(-dir, color, ambient, shadows, lightView, lightProj, farL - nearL);
    }


    /// <summary>
    /// The middle of the ground the camera sees near it: where the view's four corner rays meet the ground (or
    /// <see cref="Lighting.ShadowFitReach"/> shadow widths out, if they meet it farther or never), averaged with the
    /// camera's own spot. Looking far ahead it lies ahead; looking down it lies under the view. Kept within
    /// <see cref="Lighting.ShadowFocusAhead"/> half-widths of the camera, so the camera's own surroundings stay shadowed.
    /// </summary>
    private Vector3 ShadowFocus(in ViewSetup v)
    {
        var pos = v.Position;
        float ground = _ground < float.MaxValue ? MathF.Min(_ground, pos.Y - 0.1f) : pos.Y - 1.7f;
        float reach = ShadowRadius * Lighting.ShadowFitReach;
        var sum = new Vector3(pos.X, 0f, pos.Z);
        if (Matrix4x4.Invert(v.View * v.Proj, out var inv))
        {
            foreach (var (x, y) in Corners)
            {
                var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
                var dir = SafeNormalize(new Vector3(far.X, far.Y, far.Z) / far.W - pos, v.Forward);
                float t = dir.Y < -1e-3f ? MathF.Min((ground - pos.Y) / dir.Y, reach) : reach;
                var hit = pos + dir * t;
                sum += new Vector3(hit.X, 0f, hit.Z);
            }
        }
        var focus = sum / (Corners.Length + 1);
        var off = focus - new Vector3(pos.X, 0f, pos.Z);
        float most = ShadowRadius * Lighting.ShadowFocusAhead;
        if (off.Length() > most) off = Vector3.Normalize(off) * most;
        return new Vector3(pos.X + off.X, pos.Y, pos.Z + off.Z);
    }

    private static readonly (float, float)[] Corners = [(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)];

    /// <summary>GL-style perspective (depth -1..1) in the row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL-style orthographic projection (depth -1..1) in the row-vector convention.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) =>
        new(2f / (r - l), 0, 0, 0,
            0, 2f / (t - b), 0, 0,
            0, 0, -2f / (f - n), 0,
            -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);
}
