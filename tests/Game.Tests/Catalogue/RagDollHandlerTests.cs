/*
 * Covers the character registry that RagDollHandler publishes through its static Instance. One
 * test fills two of its lists by hand and calls destroyAll, which must destroy what
 * attackerListToDistroy holds and empty it; the other checks that a freshly started arena has a
 * published registry with empty lists.
 */
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Tests.Catalogue;

public class RagDollHandlerTests
{
    [Fact]
    public void DestroyAll_DestroysTheSpawnedAttackersInOrder_EmptiesTheirList_AndLeavesAttackerListAlone()
    {
        RagDollHandler? registry = null;
        SceneObject? a = null, b = null, placed = null;
        using var h = GameHarness.Tiny(s =>
        {
            registry = s.CreateObject("RagDollHandler").AddComponent<RagDollHandler>();
            a = s.CreateObject("spawned a");
            b = s.CreateObject("spawned b");
            placed = s.CreateObject("placed");
        });
        h.Step();
        Assert.Same(registry, RagDollHandler.Instance);

        var gone = h.Scene.CreateObject("already gone");
        h.Scene.DestroyImmediate(gone);
        registry!.attackerList.AddRange([a!, b!, placed!]);
        // Here a is listed twice and gone is destroyed already, so destroyAll has to cope with
        // entries that are dead before it reaches them.
        registry.attackerListToDistroy.AddRange([a!, gone, b!, a!]);

        registry.destroyAll();
        h.Step();

        Assert.Empty(registry.attackerListToDistroy);
        Assert.True(a!.IsDestroyed && b!.IsDestroyed);
        Assert.False(placed!.IsDestroyed);
        // The destroyed a and b stay listed, in the same order: destroyAll does not prune
        // attackerList.
        Assert.Equal([a, b, placed], registry.attackerList);

        registry.destroyAll();
        Assert.Empty(registry.attackerListToDistroy);
    }

    [Fact]
    public void Arena_PublishesOneRegistry_WithEmptyLists()
    {
        using var h = GameHarness.Arena();
        h.Step();
        var registry = RagDollHandler.Instance;
        Assert.NotNull(registry);
        Assert.Same(registry, h.Get<RagDollHandler>());
        Assert.Empty(registry.attackerList);
        Assert.Empty(registry.defenderList);
        Assert.Empty(registry.followerList);
        Assert.Empty(registry.idleList);
        Assert.Empty(registry.attackerListToDistroy);
    }
}
