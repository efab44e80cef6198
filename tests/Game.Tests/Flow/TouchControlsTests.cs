/*
 * Flips Input.TouchScreen in a running arena and checks that the joystick and jump button follow
 * it while playBtn shows without touch.
 */
using Knockabout.Game.Flow;
namespace Knockabout.Game.Tests.Flow;

public class TouchControlsTests
{
    [Fact]
    public void TheStickAndJumpButton_ShowOnlyOnATouchScreen()
    {
        using var h = GameHarness.Arena();
        h.Engine.Input.TouchScreen = false;
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        Assert.False(h.Ui.IsVisible("jumpBtn"));
        Assert.False(h.Find("joystick").ActiveInHierarchy);
        Assert.True(h.Ui.IsVisible("playBtn"), "the rest of the in-game panel stays");

        // A finger lands: the controls come up.
        h.Engine.Input.TouchScreen = true;
        // The same session continues, so the flag must be followed during play, not just read at
        // start.
        h.Step();
        Assert.True(h.Ui.IsVisible("jumpBtn"));
        Assert.True(h.Find("joystick").ActiveInHierarchy);
    }
}
