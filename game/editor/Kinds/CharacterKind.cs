using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>
/// Attacker, defender and follower: no properties. Each is listed with the character registry: by its catalogue
/// entry when it is dropped, by its own component when a saved layout restores it or play ends.
/// </summary>
public sealed class CharacterKind : EntryKind
{
    public static readonly CharacterKind Attacker = new(o => o.GetComponent<attackerScript>() is not null, r => r.attackerList);
    public static readonly CharacterKind Defender = new(o => o.GetComponent<DefenderScript>() is not null, r => r.defenderList);
    public static readonly CharacterKind Follower = new(o => o.GetComponent<followerScript>() is not null, r => r.followerList);

    /// <summary>The characters in the order an object is tested for them.</summary>
    private static readonly CharacterKind[] All = [Attacker, Defender, Follower];

    private readonly Func<SceneObject, bool> _is;
    private readonly Func<RagDollHandler, List<SceneObject>> _list;

    private CharacterKind(Func<SceneObject, bool> @is, Func<RagDollHandler, List<SceneObject>> list) => (_is, _list) = (@is, list);

    /// <summary>The registry list of the character on <paramref name="obj"/>, tested attacker, defender, follower; null when it is none.</summary>
    public static List<SceneObject>? ListOf(RagDollHandler registry, SceneObject obj)
    {
        foreach (var kind in All)
            if (kind._is(obj)) return kind._list(registry);
        return null;
    }

    public override void OnDropped(SceneObject placed)
    {
        if (RagDollHandler.Instance is { } registry) _list(registry).Add(placed);
    }
}
