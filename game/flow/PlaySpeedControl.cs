using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.State;

namespace Knockabout.Game.Flow;

/// <summary>
/// The player's speed of a play run: frozen, a quarter, half, normal or double (keys 1 to 5, or the buttons of
/// its strip). It multiplies with the game's own time scale, so pausing still stops everything and a knock-over
/// still halves time; build mode always runs at normal speed.
/// </summary>
public class PlaySpeedControl : Component
{
    /// <summary>The speeds offered, in key and button order.</summary>
    public static readonly float[] Speeds = [0f, 0.25f, 0.5f, 1f, 2f];

    /// <summary>The index of normal speed in <see cref="Speeds"/>.</summary>
    public const int Normal = 3;

    /// <summary>The strip of speed buttons, shown during play.</summary>
    public SceneObject? strip;

    /// <summary>One button per speed, in <see cref="Speeds"/> order.</summary>
    public List<Button> buttons = new();

    public Color chosenColor = new(0.18f, 0.66f, 0.38f);
    public Color otherColor = new(0.2f, 0.23f, 0.3f, 0.85f);

    /// <summary>The speed chosen now, as an index into <see cref="Speeds"/>.</summary>
    public int Chosen { get; private set; } = Normal;

    protected override void Start() => Choose(Normal);

    protected override void Update()
    {
        if (!staticVAriables.play)
        {
            if (Chosen != Normal) Choose(Normal);
            if (strip.Exists() && strip.ActiveSelf) strip.SetActive(false);
            return;
        }
        if (strip.Exists() && !strip.ActiveSelf) strip.SetActive(true);
        for (int i = 0; i < Speeds.Length; i++)
            if (Input.KeyPressed((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))) Choose(i);
    }

    /// <summary>Runs the game at <see cref="Speeds"/>[<paramref name="index"/>] from now on.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Speeds.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "No such play speed.");
        Chosen = index;
        Time.PlaySpeed = Speeds[index];
        for (int i = 0; i < buttons.Count; i++) buttons[i].Background = i == index ? chosenColor : otherColor;
    }
}
