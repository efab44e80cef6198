using Raylib_cs;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Whether the window's back buffer still holds the last frame after it was shown. A software GL on X copies
/// the finished picture out and keeps it, so a frame need only draw again what changed; a GPU's driver swaps
/// buffers and leaves the back one undefined. Tried once at start: two frames cleared to near-black shades,
/// each read back at the start of the next.
/// </summary>
internal static class KeptBackBuffer
{
    public static bool Probe()
    {
        Color[] shades = [new(3, 5, 7, 255), new(9, 2, 4, 255)];
        bool kept = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(shades[0]);
        Raylib.EndDrawing();
        for (int i = 1; i <= shades.Length; i++)
        {
            Raylib.BeginDrawing();
            var want = shades[i - 1];
            if (!GlNative.TryReadPixel(0, 0, out var got) || got.R != want.R || got.G != want.G || got.B != want.B) kept = false;
            Raylib.ClearBackground(i < shades.Length ? shades[i] : Color.Black);
            Raylib.EndDrawing();
        }
        return kept;
    }
}
