using System.Globalization;
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Game.Flow;

/// <summary>
/// The game's own stand-in for a rewarded advertisement: a full-screen break with a countdown that names the one sky
/// it unlocks. Sitting it out to the end calls the reward hook, which unlocks that sky; skipping closes it and grants nothing. It counts real seconds, so it also runs
/// over the pause window, where game time stands still. Nothing leaves the machine.
/// </summary>
public class RewardedAdOverlay : Component
{
    /// <summary>Length of the break, real seconds.</summary>
    public float Seconds = 5f;

    /// <summary>The reward hook the completed break calls.</summary>
    public rewardAddScript rewards = null!;

    public Label countdownText = null!;
    /// <summary>The bar that fills over the break; it grows from the left edge of its track.</summary>
    public Panel progressFill = null!;
    public float progressWidth = 600f;
    /// <summary>Something to watch: a ball bouncing across the card.</summary>
    public Panel ball = null!;

    public SoundSource Click = null!;
    public SoundSource unlockSound = null!;

    /// <summary>Where the ball rests (its centre, from the card's centre) and how high it hops, canvas units.</summary>
    public float BallRest = 45f;
    public float BallHop = 44f;

    private float _left;
    private float _shown;

    /// <summary>The break is on screen.</summary>
    public bool IsShowing => Owner.ActiveSelf;

    /// <summary>The card's headline and line under it: they name what the break unlocks.</summary>
    public Label? headline, text;

    /// <summary>Starts a break that unlocks the sky named <paramref name="sky"/>, and says so.</summary>
    public void Show(string sky)
    {
        if (headline is not null) headline.Text = $"Unlock the {sky} sky";
        if (text is not null) text.Text = $"Sit out this {Seconds.ToString("0", CultureInfo.InvariantCulture)} s break and the {sky} sky is yours for good. Skip it, and nothing unlocks.";
        Show();
    }

    /// <summary>Starts a break from the beginning.</summary>
    public void Show()
    {
        Click.PlayAtEffectVolume();
        _left = Seconds;
        _shown = 0f;
        Refresh();
        Owner.SetActive(true);
    }

    /// <summary>The skip button: the break ends without a reward.</summary>
    public void OnClickSkip()
    {
        Click.PlayAtEffectVolume();
        Owner.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        _left -= dt;
        _shown += dt;
        if (_left <= 0f)
        {
            Complete();
            return;
        }
        Refresh();
    }

    private void Complete()
    {
        Owner.SetActive(false);
        // The fanfare lives outside the overlay, so hiding the overlay does not cut it off.
        unlockSound.PlayAtEffectVolume();
        rewards.Reward();
    }

    private void Refresh()
    {
        int whole = (int)MathF.Ceiling(MathF.Max(0f, _left));
        countdownText.Text = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
        float done = Seconds > 0f ? Math.Clamp(1f - _left / Seconds, 0f, 1f) : 1f;
        float w = MathF.Max(14f, progressWidth * done);
        progressFill.Size = new Vector2(w, progressFill.Size.Y);
        progressFill.Offset = new Vector2(w / 2f, 0f);
        float x = MathF.Sin(_shown * 1.3f) * 260f;
        // It bounces on the floor line and stays under the text: resting, it sits on the line; at the top of a hop its
        // top edge is still clear of the line of text above.
        float hop = MathF.Abs(MathF.Sin(_shown * 4.2f)) * BallHop;
        ball.Offset = new Vector2(x, BallRest - hop);
    }
}
