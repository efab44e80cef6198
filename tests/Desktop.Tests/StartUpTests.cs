using System.Runtime.InteropServices;
using Knockabout.Desktop.Ui;
using Raylib_cs;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The start does its work side by side and out of the old order; what it shows must be what the old order showed:
/// the font's mipmaps, made beside the window, are the GL's own; a first frame whose tick ran before the window had the
/// game looks like one ticked in the frame, and the next frame ticks as usual; a window opened hidden before the store
/// was read shows at the stored size, centred, with the stored edge smoothing. In-process, on a private Xvfb.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class StartUpTests
{
    private const int GlTexture2D = 0x0DE1, GlRg = 0x8227, GlUnsignedByte = 0x1401;

    [SkippableFact]
    public void TheFontsMipmaps_MadeBesideTheWindow_AreTheOnesTheGlMakes()
    {
        using var display = PrivateDisplay();
        OpenWindow(new DesktopOptions { Uncapped = true });
        try
        {
            // The rounding was matched to Mesa's software GL; a graphics card's driver filters its own way.
            if (!RaylibHost.GlRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase))
                throw Needs.Missing($"the mipmaps are matched to Mesa's llvmpipe, not to {RaylibHost.GlRenderer}");
            var font = UiFont.Prepare().TakeFont() ?? throw new Xunit.Sdk.XunitException("the font did not load");
            var ours = Levels(font.Texture);
            Assert.True(ours.Length > 8, $"only {ours.Length} levels");

            // The same atlas handed to the GL bare, and its mipmaps made by the GL.
            var blank = Raylib.GenImageColor(font.Texture.Width, font.Texture.Height, Raylib_cs.Color.Blank);
            Raylib.ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
            var bare = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.UpdateTexture(bare, ours[0]);
            Raylib.GenTextureMipmaps(ref bare);
            var theirs = Levels(bare);

            Assert.Equal(theirs.Length, ours.Length);
            var differing = Enumerable.Range(1, ours.Length - 1)
                .Select(l => (Level: l, Bytes: ours[l].Zip(theirs[l]).Count(p => p.First != p.Second)))
                .Where(d => d.Bytes > 0).ToList();
            Assert.True(differing.Count == 0, string.Join("; ", differing.Select(d => $"level {d.Level}: {d.Bytes} bytes differ")));
            Raylib.UnloadTexture(bare);
            Raylib.UnloadFont(font);
        }
        finally { Raylib.CloseWindow(); }
    }

    [SkippableFact]
    public void AFirstFrameTickedBeforeTheWindowHadTheGame_LooksLikeOneTickedInTheFrame()
    {
        using var display = PrivateDisplay();
        string dir = Path.Combine(Path.GetTempPath(), "knockabout-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (inFrame, framesInFrame) = FirstFrame(Path.Combine(dir, "in-frame.png"), tickedBefore: false);
            var (before, framesBefore) = FirstFrame(Path.Combine(dir, "before.png"), tickedBefore: true);

            int differ = 0;
            for (int y = 0; y < inFrame.Height; y++)
                for (int x = 0; x < inFrame.Width; x++)
                    if (inFrame[x, y] != before[x, y]) differ++;
            Assert.True(differ == 0, $"{differ} pixels differ between the first frames");
            // One tick for each of the two frames, either way: none lost, none run twice.
            Assert.Equal((2L, 2L), (framesInFrame, framesBefore));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The window opens hidden at the command line's size and automatic edges, then shows at the stored ones.
    /// (Multisampling, which opens it again, stays out: the window library keeps that flag for every later window of
    /// the process, and the other window tests here would draw multisampled.)</summary>
    [SkippableTheory]
    [InlineData(1280, 720, Antialiasing.Fxaa)]
    [InlineData(960, 540, Antialiasing.None)]
    [InlineData(1000, 600, Antialiasing.Auto)]
    public void AWindowOpenedHidden_ShowsAtTheStoredSizeCentred_WithTheStoredEdges(int width, int height, Antialiasing edges)
    {
        using var display = PrivateDisplay();
        if (RaylibHost.OpenHiddenWindow(new DesktopOptions()) is { } problem) throw Needs.Missing(problem);
        try
        {
            Assert.True(Raylib.IsWindowHidden());
            var stored = new DesktopOptions { Width = width, Height = height, Antialiasing = edges, Uncapped = true };
            Assert.Null(RaylibHost.ShowWindow(stored));

            Assert.False(Raylib.IsWindowHidden());
            // Before any frame: the first one is drawn at the stored size.
            Assert.Equal((width, height), RaylibHost.RenderSize());
            // Automatic edges on this software GL are the filter's.
            Assert.Equal(edges == Antialiasing.Auto ? Antialiasing.Fxaa : edges, RaylibHost.ActiveAntialiasing);
            // The private display is 1280 x 720, as the game's default window.
            var at = Raylib.GetWindowPosition();
            Assert.Equal(((1280 - width) / 2, (720 - height) / 2), ((int)at.X, (int)at.Y));
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The arena's first frame, saved, and the frames the game was told about after a second frame.</summary>
    private static (PngImage Picture, long Frames) FirstFrame(string path, bool tickedBefore)
    {
        var options = new DesktopOptions { Uncapped = true };
        OpenWindow(options);
        var engine = new Engine(new EngineOptions { Log = new DebugLog { KeepLines = false }, RandomSeed = 5 });
        var host = new RaylibHost(options, engine.Log);
        try
        {
            var scene = KnockaboutGame.Start(engine);
            if (tickedBefore)
            {
                // As the game starts: on another thread, while the window thread sets up its drawing.
                var size = RaylibHost.RenderSize();
                Task.Run(() =>
                {
                    scene.Ui.SetWindowSize(size.Width, size.Height);
                    engine.Tick(RaylibHost.FirstFrameSeconds);
                }).Wait();
            }
            host.Attach(engine, firstFrameTicked: tickedBefore);
            host.RunFrame(screenshot: path);
            host.RunFrame(fixedSeconds: RaylibHost.FirstFrameSeconds);
            return (PngImage.Load(path), engine.Time.FrameCount);
        }
        finally { host.Shutdown(); }
    }

    private static TestDisplay PrivateDisplay()
    {
        var display = TestDisplay.Start(out var why) ?? throw Needs.Missing(why);
        // The window library reads the C environment, the game's display check .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        setenv("DISPLAY", display.Name, 1);
        return display;
    }

    private static void OpenWindow(DesktopOptions options)
    {
        if (RaylibHost.OpenWindow(options) is { } problem) throw Needs.Missing(problem);
    }

    /// <summary>Every mipmap level of a grey-and-alpha texture, as the GL holds it.</summary>
    private static byte[][] Levels(Texture2D texture)
    {
        var levels = new byte[texture.Mipmaps][];
        glBindTexture(GlTexture2D, texture.Id);
        for (int l = 0; l < levels.Length; l++)
        {
            levels[l] = new byte[2 * Math.Max(1, texture.Width >> l) * Math.Max(1, texture.Height >> l)];
            glGetTexImage(GlTexture2D, l, GlRg, GlUnsignedByte, levels[l]);
        }
        glBindTexture(GlTexture2D, 0);
        return levels;
    }

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(int target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glGetTexImage(int target, int level, int format, int type, [Out] byte[] pixels);

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
