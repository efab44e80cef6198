using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Player;

/// <summary>
/// In play, the freeze key holds the prop under the aim where it is, in mid-air if need be: it goes kinematic, so it
/// neither falls nor is shoved, and whatever stands on it stays up. It shows an icy tint. The key again lets it go with
/// the weight it had. Build mode ends every freeze: the tint goes, and the reset to build mode holds props as ever.
/// </summary>
public class PropFreezer : Component
{
    /// <summary>The key that freezes and lets go.</summary>
    public const string FreezeKey = "Q";
    /// <summary>How far the aim reaches for something to freeze, metres.</summary>
    public float reach = 25f;
    /// <summary>The camera whose view centre is the aim.</summary>
    public SceneObject? camera;

    /// <summary>Mixed into a frozen prop's colours.</summary>
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 1f);

    [NotCopied] private readonly Dictionary<RigidBody, List<(MeshRenderer Renderer, Material Look)>> _frozen = new();

    /// <summary>The bodies held frozen now.</summary>
    public IReadOnlyCollection<RigidBody> Frozen => _frozen.Keys;

    protected override void Update()
    {
        if (!staticVAriables.play)
        {
            if (_frozen.Count > 0) ForgetAll();
            return;
        }
        DropGone();
        if (Input.KeyPressed(FreezeKey) && camera.Exists()) Toggle();
    }

    /// <summary>Freezes the prop held (the hand lets go of it, and it stays where it was held) or else the one under the
    /// aim, or lets that one go when it is frozen; false when there is nothing to freeze.</summary>
    public bool Toggle()
    {
        if (GetComponent<PropGrabber>() is { Held: { } held } grabber)
        {
            grabber.Release(throwIt: false);
            Freeze(held);
            return true;
        }
        if (!PlayAim.Find(Physics, camera!, reach, b => !b.IsKinematic || _frozen.ContainsKey(b), out var hit)) return false;
        var body = hit.Body!;
        if (_frozen.ContainsKey(body)) Thaw(body);
        else Freeze(body);
        return true;
    }

    /// <summary>Holds <paramref name="body"/> where it is, tinted.</summary>
    public void Freeze(RigidBody body)
    {
        if (_frozen.ContainsKey(body) || body.IsKinematic) return;
        KinematicSwitch.Set(body, true);
        var looks = new List<(MeshRenderer, Material)>();
        foreach (var r in body.Owner.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Material is not { } look) continue;
            looks.Add((r, look));
            r.Material = new Material(Mix(look.Color)) { Emissive = new Color(0.05f, 0.12f, 0.2f, 1f) };
        }
        _frozen[body] = looks;
    }

    /// <summary>Lets a frozen body go: it falls and is shoved again, in its own colours.</summary>
    public void Thaw(RigidBody body)
    {
        if (!_frozen.Remove(body, out var looks)) return;
        Restore(looks);
        if (body.Owner.Exists()) KinematicSwitch.Set(body, false);
    }

    static Color Mix(Color c) => new(c.R * 0.5f + Tint.R * 0.5f, c.G * 0.5f + Tint.G * 0.5f, c.B * 0.5f + Tint.B * 0.5f, c.A);

    static void Restore(List<(MeshRenderer Renderer, Material Look)> looks)
    {
        foreach (var (r, look) in looks)
            if (r.Owner.Exists()) r.Material = look;
    }

    /// <summary>Back in build mode: the tints go; the bodies are held by build mode itself, so their state is left to it.</summary>
    private void ForgetAll()
    {
        foreach (var looks in _frozen.Values) Restore(looks);
        _frozen.Clear();
    }

    /// <summary>A frozen thing destroyed in play (a shattered pane, a swept splinter) leaves the list.</summary>
    private void DropGone()
    {
        List<RigidBody>? gone = null;
        foreach (var body in _frozen.Keys)
            if (!body.Owner.Exists()) (gone ??= new()).Add(body);
        if (gone is not null) foreach (var b in gone) _frozen.Remove(b);
    }
}
