using System.Globalization;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The window as a player with a graphics card gets it: multisampled edges (on a software GL the game turns them off
/// unless asked). Mesa's software GL offers multisampled visuals under Xvfb too, so the path is drawn here: the window
/// must really be multisampled, show the arena, and its edges must come out smoother than in a plain window.
/// </summary>
public sealed class MultisampledWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void AMultisampledWindow_DrawsTheArena_WithSmoothedEdges()
    {
        using var display = TestDisplay.Start(out var why);
        if (display is null) throw Needs.Missing(why);
        if (!Tools.Exists("xdotool")) throw Needs.Missing("xdotool is not installed, so the game's window cannot be found");
        Skip.IfNot(display.IsPrivate, "no private Xvfb: on a shared desktop another window may cover the game's");

        Skip.IfNot(X11.OffersMultisampling(display.Name), "the X server's GL offers no multisampled visual");

        var (plainSamples, plain) = Grab(display, "none");
        var (samples, smooth) = Grab(display, "msaa");
        Assert.True(samples >= 2, $"the window asked for multisampling has {samples} samples per pixel");
        Assert.Equal(0, plainSamples);

        WindowTests.AssertLooksDrawn(smooth);
        double blendedPlain = BlendedEdgeShare(plain), blendedSmooth = BlendedEdgeShare(smooth);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{samples} samples per pixel; edge pixels between their neighbours: {blendedPlain:P1} plain, {blendedSmooth:P1} multisampled"));
        Assert.True(blendedSmooth > blendedPlain * 1.5 + 0.02,
            $"edges are no smoother multisampled: {blendedSmooth:P1} of edge pixels blend their neighbours, {blendedPlain:P1} in a plain window");
    }

    /// <summary>Starts the game with the given edge smoothing, waits for the arena, then reads the window's own
    /// pixels as shown (not the game's screenshot) and how many samples per pixel its visual has.</summary>
    private (int Samples, PngImage Picture) Grab(TestDisplay display, string antialias)
    {
        string data = Path.Combine(Path.GetTempPath(), "knockabout-msaa-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Start(display.Name, "--data-dir", data, "--antialias", antialias,
                "--tap", "playMainBtn,startGameBtn", "--quit-after", "6");
            Assert.True(game.WaitForLine("tapped playMainBtn", TimeSpan.FromSeconds(30)), "the arena did not open:\n" + Dump(game));
            // The camera settles behind the player, and the catalogue pictures are made, in the first seconds.
            Thread.Sleep(2500);
            var id = Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Knockabout$").Split('\n')[0].Trim();
            Assert.True(ulong.TryParse(id, CultureInfo.InvariantCulture, out ulong window), "the game's window was not found");
            var grabbed = X11.Read(display.Name, window);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(25)), "the game did not quit by itself:\n" + Dump(game));
            output.WriteLine(Dump(game));
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(game.Lines, l => l.Contains("edges " + (antialias == "msaa" ? "Msaa" : "None"), StringComparison.Ordinal)
                || File.ReadAllText(Path.Combine(data, "knockabout.log")).Contains("edges " + (antialias == "msaa" ? "Msaa" : "None"), StringComparison.Ordinal));
            return grabbed;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Of the pixels that sit on a sharp edge across a row (their left and right neighbours far apart), the
    /// share whose colour lies well between the two in every channel: a blend of both sides, as multisampling makes.</summary>
    private static double BlendedEdgeShare(PngImage img)
    {
        int edges = 0, blended = 0;
        // The 3D view under the top buttons and above the welcome card.
        for (int y = 100; y < 480; y++)
            for (int x = 1; x < img.Width - 1; x++)
            {
                var (a, b, c) = (img[x - 1, y], img[x, y], img[x + 1, y]);
                int spread = Math.Abs(a.R - c.R) + Math.Abs(a.G - c.G) + Math.Abs(a.B - c.B);
                if (spread < 90) continue;
                edges++;
                if (Between(a.R, b.R, c.R) && Between(a.G, b.G, c.G) && Between(a.B, b.B, c.B)
                    && Far(a, b) && Far(b, c)) blended++;
            }
        return edges == 0 ? 0 : (double)blended / edges;

        static bool Between(byte p, byte q, byte r) => q >= Math.Min(p, r) - 2 && q <= Math.Max(p, r) + 2;
        static bool Far((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) >= 20;
    }

    private static string Dump(GameProcess game) =>
        string.Join('\n', game.Lines.Where(l => !l.StartsWith("count of prefeb", StringComparison.Ordinal)).TakeLast(20))
        + (game.Errors.Count > 0 ? "\nstderr:\n" + string.Join('\n', game.Errors.TakeLast(10)) : "");

    /// <summary>Just enough of Xlib and GLX to read a window's pixels and its visual's samples per pixel.</summary>
    private static class X11
    {
        private const int ZPixmap = 2, GlxVisualId = 0x800B, GlxSamples = 100001;

        /// <summary>True when some visual of the display's GL has two or more samples per pixel.</summary>
        public static bool OffersMultisampling(string displayName)
        {
            nint dpy = XOpenDisplay(displayName);
            if (dpy == 0) return false;
            try
            {
                return SamplesOf(dpy, visual: null) >= 2;
            }
            finally
            {
                XCloseDisplay(dpy);
            }
        }

        public static (int Samples, PngImage Picture) Read(string displayName, ulong window)
        {
            nint dpy = XOpenDisplay(displayName);
            Assert.True(dpy != 0, $"cannot open the display {displayName}");
            try
            {
                // XWindowAttributes: six ints (x, y, width, height, border width, depth), then the visual.
                nint attributes = Marshal.AllocHGlobal(256);
                try
                {
                    Assert.NotEqual(0, XGetWindowAttributes(dpy, window, attributes));
                    int width = Marshal.ReadInt32(attributes, 8), height = Marshal.ReadInt32(attributes, 12);
                    ulong visual = XVisualIDFromVisual(Marshal.ReadIntPtr(attributes, 24));
                    return (SamplesOf(dpy, visual), Pixels(dpy, window, width, height));
                }
                finally
                {
                    Marshal.FreeHGlobal(attributes);
                }
            }
            finally
            {
                XCloseDisplay(dpy);
            }
        }

        /// <summary>Samples per pixel of the GL config of <paramref name="visual"/>; null: the most any config has.</summary>
        private static int SamplesOf(nint dpy, ulong? visual)
        {
            int most = 0;
            nint configs = glXGetFBConfigs(dpy, XDefaultScreen(dpy), out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    nint config = Marshal.ReadIntPtr(configs, i * IntPtr.Size);
                    if (glXGetFBConfigAttrib(dpy, config, GlxSamples, out int samples) != 0) continue;
                    if (visual is null) most = Math.Max(most, samples);
                    else if (glXGetFBConfigAttrib(dpy, config, GlxVisualId, out int id) == 0 && (ulong)id == visual) return samples;
                }
                return most;
            }
            finally
            {
                if (configs != 0) XFree(configs);
            }
        }

        private static PngImage Pixels(nint dpy, ulong window, int width, int height)
        {
            nint image = XGetImage(dpy, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            Assert.True(image != 0, "the window's pixels could not be read");
            try
            {
                // XImage: width, height, xoffset, format, data; ... bytes_per_line at 44, bits_per_pixel at 48.
                nint data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bits);
                var row = new byte[stride];
                var rgb = new byte[width * height * 3];
                for (int y = 0; y < height; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < width; x++)
                    {
                        // 24-bit TrueColor in 32-bit pixels, least significant byte first: blue, green, red.
                        rgb[(y * width + x) * 3] = row[x * 4 + 2];
                        rgb[(y * width + x) * 3 + 1] = row[x * 4 + 1];
                        rgb[(y * width + x) * 3 + 2] = row[x * 4];
                    }
                }
                return PngImage.FromRgb(width, height, rgb);
            }
            finally
            {
                XDestroyImage(image);
            }
        }

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint dpy);
        [DllImport("libX11.so.6")]
        private static extern int XDefaultScreen(nint dpy);
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowAttributes(nint dpy, ulong window, nint attributes);
        [DllImport("libX11.so.6")]
        private static extern ulong XVisualIDFromVisual(nint visual);
        [DllImport("libX11.so.6")]
        private static extern nint XGetImage(nint dpy, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport("libX11.so.6")]
        private static extern int XFree(nint data);
        [DllImport("libGL.so.1")]
        private static extern nint glXGetFBConfigs(nint dpy, int screen, out int count);
        [DllImport("libGL.so.1")]
        private static extern int glXGetFBConfigAttrib(nint dpy, nint config, int attribute, out int value);

        // XDestroyImage is a macro over the image's own destroy function, the first of its function pointers (at 96).
        private static void XDestroyImage(nint image)
        {
            var destroy = Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, 96));
            destroy(image);
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int DestroyImage(nint image);
    }
}
