/*
 * Builds the strip inside the in-game panel and hands it, with its buttons, to a PlaySpeedControl,
 * which receives each press as a zero-based index.
 */
using System.Globalization;
using System.Numerics;
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Content;

// The play-speed strip: five small buttons at the top centre, shown during play.
public static partial class ArenaScene
{
    static partial void BuildPlaySpeed(ArenaContext ctx)
    {
        var control = ctx.Scene.CreateObject("playSpeed").AddComponent<PlaySpeedControl>();
        var strip = ScreenKit.Panel(ctx.PlayerPanal, "playSpeedStrip", Anchor.Top, new Vector2(0f, 40f), new Vector2(380f, 52f), ScreenKit.Glass, 16f);
        string[] captions = ["Stop", "0.25x", "0.5x", "1x", "2x"];
        for (int i = 0; i < captions.Length; i++)
        {
            // The lambda needs its own copy: a for loop shares one i, so every press would pass 5.
            int index = i;
            // Offsets run from 40 to 340, leaving 7 between neighbouring buttons.
            var button = ScreenKit.Button(strip, "playSpeedBtn" + (i + 1).ToString(CultureInfo.InvariantCulture), captions[i], Anchor.Left,
                new Vector2(40f + 75f * i, 0f), new Vector2(68f, 40f), control.otherColor, () => control.Choose(index), fontSize: 20f);
            control.buttons.Add(button);
        }
        control.strip = strip;
        // The control sits on a separate object, so hiding the strip leaves it active.
        strip.SetActive(false);
    }
}
