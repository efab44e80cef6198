using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Catalogue;

public class CatalogueTests
{
    private enum Where { Own, Descendant }

    /// <summary>What each catalogue index must carry, from the slot table.</summary>
    private static (Type Marker, Where Where)? Slot(int i) =>
        SlotTable.Of(i) is var (kind, where) && SlotTable.Marker(kind) is { } marker
            ? (marker, where == SlotTable.Where.Own ? Where.Own : Where.Descendant)
            : null;

    /// <summary>The component that makes each of the other entries what it is.</summary>
    private static (Type Component, Where Where)? Role(int i) => i switch
    {
        24 => (typeof(fanpresssure1Script), Where.Descendant),
        35 => (typeof(fanpresssure2Script), Where.Descendant),
        42 => (typeof(fanpresssure3Script), Where.Descendant),
        25 => (typeof(JumpPadScript), Where.Own),
        36 => (typeof(jumppadScript), Where.Descendant),
        27 => (typeof(hammerScript), Where.Descendant),
        30 => (typeof(laserScript), Where.Descendant),
        33 => (typeof(doorScript), Where.Descendant),
        38 => (typeof(flagScript), Where.Own),
        39 => (typeof(attackerScript), Where.Own),
        40 => (typeof(DefenderScript), Where.Own),
        41 => (typeof(followerScript), Where.Own),
        43 => (typeof(carCharacter), Where.Own),
        44 => (typeof(OnCollision), Where.Descendant),
        _ => null,
    };

    /// <summary>The saved layout tells kinds apart by these components; a template must carry at most its own.</summary>
    private static readonly Type[] KindMarkers =
    [
        typeof(settingUpKinematicScript), typeof(exploderScript), typeof(mechinacalDoorScript),
        typeof(mechinacalWallscript), typeof(smashObjects), typeof(cannonScript),
    ];

    private static readonly int[] Switchable = [.. Enumerable.Range(0, 15), 16, 28, 29, 31, 34];

    public static TheoryData<int> AllIndices() => new(Enumerable.Range(0, CatalogueIndex.Count));

    [Theory]
    [MemberData(nameof(AllIndices))]
    public void EveryEntry_CarriesWhatTheEditorAndPlayNeed_AndStandsStillInTheArena(int index)
    {
        using var h = GameHarness.Arena();
        var ctx = new ArenaContext(h.Scene);
        CatalogueContent.Build(ctx);
        Assert.Equal(CatalogueIndex.Count, ctx.Catalogue.Length);
        Assert.False(string.IsNullOrWhiteSpace(ctx.CatalogueNames[index]));
        Assert.True(ctx.CatalogueIcons[index].A > 0.99f, "icon swatch must be opaque");
        var proto = ctx.Catalogue[index].Prototype;

        // What the editor needs on the root: the placed-object marker, a solid collider, a renderer to tint.
        var marker = proto.GetComponent<prefebScript>();
        Assert.NotNull(marker);
        Assert.Equal(index, marker.prefebIndex);
        Assert.Contains(proto.GetComponents<Collider>(), c => !c.IsTrigger);
        Assert.NotNull(proto.GetComponent<MeshRenderer>());
        // The root is "Pick" so a restored copy can be taken back; its parts stay untagged.
        Assert.Equal("Pick", proto.Tag);
        Assert.All(proto.SelfAndDescendants(), o =>
        {
            if (o != proto) Assert.Equal("Untagged", o.Tag);
            Assert.Equal(0, o.Layer);
        });

        // The marker the slot table names, where it names it, and no other kind's marker anywhere.
        if (Slot(index) is { } slot)
        {
            var (type, where) = slot;
            var own = proto.Components.FirstOrDefault(type.IsInstanceOfType);
            var found = proto.SelfAndDescendants().SelectMany(o => o.Components).FirstOrDefault(type.IsInstanceOfType);
            Assert.NotNull(found);
            if (where == Where.Own) Assert.NotNull(own);
            else Assert.True(own is null && found!.Owner != proto, $"{type.Name} must sit below the root");
        }
        var kinds = KindMarkers.Where(k => proto.SelfAndDescendants().Any(o => o.Components.Any(k.IsInstanceOfType))).ToList();
        var expectedKind = Slot(index) is { } s && KindMarkers.Contains(s.Marker) ? s.Marker : null;
        Assert.True(kinds.Count == (expectedKind is null ? 0 : 1) && (expectedKind is null || kinds[0] == expectedKind),
            $"entry {index} carries kind markers [{string.Join(", ", kinds.Select(k => k.Name))}]");
        if (Role(index) is { } part)
        {
            var (role, roleWhere) = part;
            var on = roleWhere == Where.Own ? proto.Components : proto.SelfAndDescendants().SelectMany(o => o.Components);
            Assert.Contains(on, role.IsInstanceOfType);
        }
        if (index is CatalogueIndex.Attacker or CatalogueIndex.Defender or CatalogueIndex.Follower)
            Assert.NotNull(proto.GetComponent<NavAgent>());

        // Switchable kinds carry a kinematic body on the marker's own object; nothing placed falls in build mode.
        if (Switchable.Contains(index))
        {
            var switched = proto.SelfAndDescendants().First(o => o.Components.Any(c => c is settingUpKinematicScript or exploderScript or mechinacalWallscript));
            Assert.True(switched.GetComponent<RigidBody>() is { IsKinematic: true }, $"entry {index}: the switched body must start kinematic");
        }
        var active = proto.SelfAndDescendants().Where(o => o.ActiveInHierarchy).ToList();
        Assert.All(active.SelectMany(o => o.GetComponents<RigidBody>()), rb => Assert.True(rb.IsKinematic, $"{rb.Owner.Name} of entry {index} would fall"));

        // It stands on the floor at its origin: the lowest solid part touches y = 0.
        float lowest = active.SelectMany(o => o.GetComponents<Collider>()).Where(c => !c.IsTrigger).Min(Reach.Lowest);
        Assert.True(MathF.Abs(lowest) < 0.01f, $"entry {index}: lowest solid point at {lowest:0.###} m");

        // A copy in the arena runs without errors, never touches itself (the placement probe would read
        // that as a blocked spot) and stays where it was put.
        var spot = new Vector3(40f, 0.001f, 40f);
        var copy = h.Scene.Instantiate(ctx.Catalogue[index], spot, Quaternion.Identity);
        var touches = new List<string>();
        foreach (var o in copy.SelfAndDescendants().Where(o => o.GetComponent<Collider>() is not null || o.GetComponent<RigidBody>() is not null))
            o.AddComponent<SelfContactProbe>().Init(copy, touches);
        h.Step(30);
        Assert.True(touches.Count == 0, $"entry {index} touches itself: {string.Join("; ", touches.Distinct())}");
        Assert.True(Vector3.Distance(spot, copy.Position) < 1e-3f, $"entry {index} moved to {copy.Position}");
    }

    /// <summary>Records contacts between two parts of the same placed object.</summary>
    private sealed class SelfContactProbe : Component
    {
        private SceneObject? _root;
        private List<string>? _touches;

        public void Init(SceneObject root, List<string> touches) => (_root, _touches) = (root, touches);

        protected override void OnCollisionEnter(Collision collision)
        {
            var other = collision.Collider.Owner;
            if (_root is not null && other.IsDescendantOf(_root))
                _touches!.Add($"{collision.ThisCollider.Owner.Name} with {other.Name}");
        }
    }

    [Fact]
    public void Catalogue_BuildsOneTemplatePerIndex_InTheArena()
    {
        using var h = GameHarness.Arena();
        var ctx = new ArenaContext(h.Scene);
        CatalogueContent.Build(ctx);
        Assert.Equal(CatalogueIndex.Count, ctx.CatalogueNames.Length);
        Assert.Equal(ctx.CatalogueNames.Length, ctx.CatalogueNames.Distinct().Count());
        Assert.Equal(CatalogueIndex.Count, ctx.Catalogue.Distinct().Count());
        Assert.Single(h.Scene.AllObjects(), o => o.GetComponent<RagDollHandler>() is not null);
    }
}
