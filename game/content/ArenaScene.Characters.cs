/*
 * Creates the scene's character registry and stores it in the context together with the attacker,
 * defender, follower and idle templates, for spawners and the catalogue.
 */
using Knockabout.Game.Characters;
namespace Knockabout.Game.Content;

public static partial class ArenaScene
{
    static partial void BuildCharacters(ArenaContext ctx)
    {
        var registry = ctx.Scene.CreateObject("RagDollHandler");
        ctx.RagDollHandler = registry.AddComponent<RagDollHandler>();
        ctx.AttackerTemplate = CharacterStandIns.Attacker();
        ctx.DefenderTemplate = CharacterStandIns.Defender();
        ctx.FollowerTemplate = CharacterStandIns.Follower();
        ctx.IdleTemplate = CharacterStandIns.Idle();
    }
}
