/*
 * Steps the arena's advertisement break frame by frame and checks that the moving ball's rectangle
 * stays clear of the headline, text and countdown labels.
 */
using Knockabout.Platform.UI;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Flow;

public class AdBreakLookTests
{
    [Fact]
    public void TheBouncingBall_NeverCrossesTheAdvertisementsText()
    {
        using var h = GameHarness.Arena();
        h.Step();
        var ad = h.Find("AdOverlay").GetComponent<RewardedAdOverlay>()!;
        ad.Show("Sunset");
        var texts = new[] { "adHeadline", "adText", "adCountdown" }.Select(n => h.Find(n).GetComponent<Label>()!).ToArray();
        // Stops when the break closes, or after 250 frames at the latest.
        for (int frame = 0; frame < 250 && ad.IsShowing; frame++)
        {
            h.Step();
            var ball = ad.ball.Rect;
            foreach (var t in texts)
            {
                var r = t.Rect;
                // The comparisons are strict, so rectangles that merely share an edge do not
                // overlap.
                bool overlap = ball.X < r.X + r.Width && r.X < ball.X + ball.Width && ball.Y < r.Y + r.Height && r.Y < ball.Y + ball.Height;
                Assert.False(overlap, $"frame {frame}: ball {ball} over {t.Owner.Name} {r}");
            }
        }
    }
}
