/*
 * Drives widgets on a HeadlessHost through host.Ui: taps, raw pointer events, drags, hit tests and
 * canvas size. WithButtons loads the scene the tests share in design, though each test gets its
 * own host. The widgets' handlers append to one list, which the tests read along with widget
 * state. Order of creation matters in that scene, because a later widget lies over an earlier one
 * at the same place.
 */
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.UI;

namespace Knockabout.Platform.Tests;

public class WidgetTests
{
    private static HeadlessHost WithButtons(out List<string> clicks)
    {
        // The handlers capture this local because a lambda cannot capture an out parameter. Both
        // names refer to one list, so the caller sees entries added after this method returns.
        var log = new List<string>();
        clicks = log;
        var host = new HeadlessHost();
        host.Load("ui", s =>
        {
            var panel = s.CreateObject("panel").AddComponent<Panel>();
            panel.Size = new Vector2(400, 300);
            var ok = panel.Owner.CreateChild("okBtn").AddComponent<Button>();
            ok.OnClick = () => log.Add("ok");
            var hidden = s.CreateObject("hiddenBtn").AddComponent<Button>();
            hidden.OnClick = () => log.Add("hidden");
            hidden.Owner.SetActive(false);
            var under = s.CreateObject("underBtn").AddComponent<Button>();
            under.Anchor = Anchor.TopLeft; under.Offset = new Vector2(100, 100);
            under.OnClick = () => log.Add("under");
            // Shares the anchor and offset of underBtn and is created after it, which is what
            // makes that button covered.
            var cover = s.CreateObject("cover").AddComponent<Panel>();
            cover.Anchor = Anchor.TopLeft; cover.Offset = new Vector2(100, 100); cover.Size = new Vector2(300, 300);
            var slider = s.CreateObject("slider").AddComponent<Slider>();
            slider.Anchor = Anchor.Bottom; slider.Offset = new Vector2(0, -60); slider.Size = new Vector2(400, 40);
            slider.OnValueChanged = v => log.Add($"slider {v:0.##}");
            var dd = s.CreateObject("dropdown").AddComponent<Dropdown>();
            dd.Anchor = Anchor.TopRight; dd.Offset = new Vector2(-150, 40);
            dd.Options = new List<string> { "A", "B", "C" };
            dd.OnValueChanged = i => log.Add($"dd {i}");
        });
        return host;
    }

    [Fact]
    public void Tap_ClicksAVisibleButton_ButNotAHiddenOrCoveredOne()
    {
        using var host = WithButtons(out var clicks);
        host.Ui.Tap("okBtn");
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.Contains("hidden", Assert.Throws<InvalidOperationException>(() => host.Ui.Tap("hiddenBtn")).Message);
        Assert.Contains("covered", Assert.Throws<InvalidOperationException>(() => host.Ui.Tap("underBtn")).Message);
        // Neither refused tap may have run a handler before throwing.
        Assert.Equal(new[] { "ok" }, clicks);
    }

    [Fact]
    public void Press_ThenReleaseOutside_DoesNotClick()
    {
        using var host = WithButtons(out var clicks);
        var c = host.Ui.FindVisible("okBtn").Rect.Center;
        host.Ui.PointerDown(0, c);
        // A click needs the press and the release on the same button; this release lands 500 units
        // to the right of its centre.
        host.Ui.PointerUp(0, c + new Vector2(500, 0));
        Assert.Empty(clicks);
    }

    [Fact]
    public void SliderDrag_AndDropdownChoice_NotifyTheirHandlers()
    {
        using var host = WithButtons(out var clicks);
        host.Ui.Drag("slider", 0.75f);
        // Looks at the last entry only, so the test holds however many values the drag reports on
        // its way.
        Assert.Equal("slider 0.75", clicks[^1]);
        host.Ui.ChooseOption("dropdown", 2);
        Assert.Equal("dd 2", clicks[^1]);
        Assert.Equal(2, ((Dropdown)host.Ui.FindVisible("dropdown")).Value);
    }

    /// <summary>A knob at an end of its track is drawn centred on that end, half of it outside the track: a press
    /// anywhere on it grabs the slider; one just past the knob does not.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // the knob's centre, on the track's left end
    [InlineData(0f, -14f, 0f, true)]    // its outer half
    [InlineData(0f, -4f, -15f, true)]   // its top, above the track
    [InlineData(1f, 14f, 0f, true)]
    [InlineData(1f, 0f, 15f, true)]
    [InlineData(0f, -20f, 0f, false)]   // past the knob
    [InlineData(1f, 12f, 14f, false)]   // beside it, off its round edge
    public void Slider_IsGrabbed_WhereverItsKnobIsDrawn(float value, float dx, float dy, bool grabs)
    {
        using var host = WithButtons(out var changes);
        var slider = (Slider)host.Ui.FindVisible("slider");
        // Puts the knob at the chosen end first, since KnobCentre is read from the slider on the
        // next line.
        slider.SetValueWithoutNotify(value);
        // The last row shows that the grab area is round: (12, 14) lies about 18.4 from the centre
        // and misses, though each offset alone is within the 15 that hits vertically.
        var p = slider.KnobCentre + new Vector2(dx, dy);
        Assert.Equal(grabs, host.Ui.HitTest(p) == slider);

        host.Ui.PointerDown(0, p);
        host.Ui.PointerMove(0, slider.Rect.Center);
        host.Ui.PointerUp(0, slider.Rect.Center);
        // A grabbed knob follows the pointer to the middle of the track, giving 0.5. After a
        // missed press the same move must leave the value at 0 or 1, even though the pointer ends
        // over the slider.
        Assert.Equal(grabs ? 0.5f : value, slider.Value, 3);
    }

    [Fact]
    public void AScreenThatHidesBelow_LeavesNothingEarlierDrawnOrHit_UntilItCloses()
    {
        using var host = WithButtons(out var clicks);
        var ok = host.Ui.FindVisible("okBtn");
        // Added to the running scene after everything else, so all the widgets from WithButtons
        // count as below it.
        var panel = host.Engine.ActiveScene!.CreateObject("screen").AddComponent<Panel>();
        panel.Size = new Vector2(100, 100);
        panel.HidesBelow = true;
        // With blocking off, the null hit below can only come from HidesBelow.
        panel.BlocksInput = false;
        var screen = panel.Owner;

        Assert.Equal([panel], host.Ui.VisibleWidgets());
        // Even where the screen itself lets presses through, what it hides is out of reach.
        Assert.Null(host.Ui.HitTest(ok.Rect.Center));

        screen.SetActive(false);
        // Deactivating the screen is enough to bring back the same button object, with no reload
        // of the scene.
        Assert.Same(ok, host.Ui.HitTest(ok.Rect.Center));
    }

    [Fact]
    public void Canvas_WidensWithTheWindow_KeepingAnchorsAtTheEdges()
    {
        using var host = WithButtons(out _);
        host.Ui.SetWindowSize(2560, 1080); // wider than 16:9
        // The canvas height stays at 720 and only the width grows. At this window's ratio, 720 *
        // 2560 / 1080 would be about 1707 units.
        Assert.Equal(720f, host.Ui.CanvasSize.Y, 3);
        Assert.True(host.Ui.CanvasSize.X > 1280f);
        var dd = host.Ui.FindVisible("dropdown").Rect;
        // The dropdown is anchored top right with an offset of -150, so its centre must stay 150
        // units from the right edge of the widened canvas.
        Assert.Equal(host.Ui.CanvasSize.X - 150f, dd.Center.X, 2);
    }
}
