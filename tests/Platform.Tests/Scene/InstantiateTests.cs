/*
 * Checks what Instantiate carries over from a template or a live object into the scene. References
 * within the copied tree must point at the copies, while references to objects outside it stay as
 * they are. The tests set up a source, instantiate it and compare both sides, covering pose,
 * active and enabled flags, tags and children as well.
 */
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests;

public class InstantiateTests
{
    [Fact]
    public void Copy_RemapsReferencesInsideTheTree_AndKeepsOutsideOnes()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var outside = host.Scene.CreateObject("outside");
        var t = new ObjectTemplate("t");
        var root = t.Prototype;
        var child = root.CreateChild("child");
        var rp = root.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        rp.Other = child; rp.OtherProbe = cp; rp.Value = 7;
        // One list mixes an object inside the tree with one outside, so the copy has to decide
        // entry by entry. The array below does the same with the root itself.
        rp.Many = new List<SceneObject> { child, outside };
        rp.Arr = new[] { root, outside };
        // A delegate holds its target object, so the copy's callback must be bound to the copied
        // component; otherwise it would call into the template.
        rp.Callback = cp.OnButton;
        cp.Other = outside;

        var copy = host.Scene.Instantiate(t);
        var crp = copy.GetComponent<Probe>()!;
        var ccp = copy.GetChild(0).GetComponent<Probe>()!;
        Assert.Same(copy.GetChild(0), crp.Other);
        Assert.Same(ccp, crp.OtherProbe);
        Assert.Equal(7, crp.Value);
        Assert.Equal(new[] { copy.GetChild(0), outside }, crp.Many);
        // A shared list would let changes made through the copy reach the template.
        Assert.NotSame(rp.Many, crp.Many);
        Assert.Equal(new[] { copy, outside }, crp.Arr);
        Assert.Same(ccp, crp.Callback!.Target);
        Assert.Same(outside, ccp.Other);
        // The template is untouched.
        Assert.Same(child, rp.Other);
        Assert.Null(t.Prototype.Scene);
    }

    [Fact]
    public void Copy_OfInactiveObject_IsInactive_AndKeepsDisabledComponents()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var t = new ObjectTemplate("t");
        t.Prototype.AddComponent<Probe>().Enabled = false;
        t.Prototype.SetActive(false);
        var copy = host.Scene.Instantiate(t);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
    }

    [Fact]
    public void Copy_TakesTemplatePose_OrTheGivenOne()
    {
        using var host = new HeadlessHost();
        host.Load("s", _ => { });
        var t = new ObjectTemplate("t");
        t.Prototype.Position = new Vector3(1, 2, 3);
        t.Prototype.EulerAngles = new Vector3(0, 90, 0);
        t.Prototype.LocalScale = new Vector3(2, 2, 2);
        var a = host.Scene.Instantiate(t);
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        Assert.Equal(90f, a.EulerAngles.Y, 3);
        // The given position and rotation replace the template's, but no scale is passed, so the
        // template's scale of 2 remains.
        var b = host.Scene.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 0, 0), b.Position);
        Assert.Equal(Vector3.Zero, b.EulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), b.LocalScale);
    }

    [Fact]
    public void Copy_OfALiveSceneObject_DuplicatesItsSubtree()
    {
        using var host = new HeadlessHost();
        host.Load("s", s => s.CreateObject("a").CreateChild("b").Tag = "Pick");
        var a = host.Scene.Roots[0];
        // With no parent given, the copy becomes a second root, which the count below relies on.
        var copy = host.Scene.Instantiate(a, null, null, null);
        Assert.NotSame(a, copy);
        Assert.Equal("Pick", copy.GetChild(0).Tag);
        Assert.Equal(2, host.Scene.Roots.Count);
    }
}
