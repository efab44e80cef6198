/*
 * Compares two forms of the tree queries on one small hierarchy, then measures the form that fills
 * a list for allocations. Both tests load an empty scene and let the helper build the tree, which
 * includes an inactive object and a destroyed component because those are the cases where a query
 * could go wrong.
 */
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
namespace Knockabout.Platform.Tests;

/// <summary>The tree and component queries that fill a caller's list answer as the ones that make a new list, and
/// cost nothing once the list has grown.</summary>
public class TreeQueryTests
{
    /// <summary>root (Probe, BoxCollider) / a (Probe, destroyed Probe) / a1 (inactive, Probe) ; root / b (SphereCollider).</summary>
    private static SceneObject Tree(HeadlessHost host)
    {
        var root = host.Scene.CreateObject("root");
        root.AddComponent<Probe>().Label = "root";
        root.AddComponent<BoxCollider>();
        var a = root.CreateChild("a");
        a.AddComponent<Probe>().Label = "a";
        var gone = a.AddComponent<Probe>();
        gone.Label = "gone";
        var a1 = a.CreateChild("a1");
        a1.AddComponent<Probe>().Label = "a1";
        a1.SetActive(false);
        root.CreateChild("b").AddComponent<SphereCollider>();
        host.Scene.DestroyComponent(gone);
        // A full frame runs after DestroyComponent, so the queries see the tree once the removal
        // has been carried out.
        host.Step();
        return root;
    }

    [Fact]
    public void FillingAList_GivesWhatANewListGives_InTheSameOrder_AndDropsWhatTheListHeld()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var root = Tree(host);
        var stale = host.Scene.CreateObject("stale");

        // The lists start with an entry from outside the tree; a query that appended without
        // clearing would leave it in front.
        var objects = new List<SceneObject> { stale };
        root.SelfAndDescendants(objects);
        // The order is depth first: a1, the child of a, comes before a's sibling b. Being inactive
        // does not exclude a1.
        Assert.Equal(["root", "a", "a1", "b"], objects.Select(o => o.Name));
        Assert.Equal(root.SelfAndDescendants(), objects);

        var probes = new List<Probe> { stale.AddComponent<Probe>() };
        root.GetComponentsInChildren(probes);
        Assert.Equal(["root", "a", "a1"], probes.Select(p => p.Label));
        Assert.Equal(root.GetComponentsInChildren<Probe>(), probes);

        var colliders = new List<Collider>();
        root.GetComponents(colliders);
        // The query by base type finds the box on root itself; the sphere sits on child b and must
        // not show up.
        Assert.IsType<BoxCollider>(Assert.Single(colliders));
        // The list still holds three probes from the query above and has to shrink to one.
        root.Find("a")!.GetComponents(probes);
        Assert.Equal("a", Assert.Single(probes).Label);
    }

    [Fact]
    public void FillingAKeptList_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var root = Tree(host);
        var objects = new List<SceneObject>();
        var colliders = new List<Collider>();
        // Once to grow the lists and compile the calls.
        root.SelfAndDescendants(objects);
        root.GetComponentsInChildren(colliders);
        root.GetComponents(colliders);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            root.SelfAndDescendants(objects);
            root.GetComponentsInChildren(colliders);
            root.GetComponents(colliders);
        }
        // The difference is taken before the assertion, whose message string allocates even when
        // the check passes.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated by 100 rounds of queries into kept lists");
    }
}
