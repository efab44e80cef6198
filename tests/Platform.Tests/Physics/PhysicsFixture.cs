/*
 * Provides the shared setup for the physics tests: a scene in a headless host, small builders for
 * floors, boxes and balls, and a component that records callbacks. A test creates the fixture,
 * builds objects, attaches ContactLog where events matter, calls Step, and then reads positions or
 * log entries. Scene and Physics are looked up through Host at the time of use, so they follow a
 * scene change. Disposing the fixture releases the current scene's physics and then the host.
 */
using System.Numerics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Tests.Physics;

/// <summary>A headless engine with an empty scene, plus builders for the few shapes physics tests need.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost();
        Host.Load("physics", _ => { });
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>Runs frames of 1/60 s: one physics step each.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A static box floor whose top face is at y = 0.</summary>
    public SceneObject Floor(float size = 40f)
    {
        var o = Scene.CreateObject("floor");
        o.Tag = "Ground";
        // The box is 1 m thick, so a centre at -0.5 puts its top at -0.5 + 0.5 = 0. With no
        // RigidBody added it stays static.
        o.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    /// <summary>
    /// The position is the box's centre, and a null size means a unit cube, so y = 0.5 rests it on
    /// the floor. With body false the result is a static collider, and kinematic and mass are
    /// ignored.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = true, bool kinematic = false, float mass = 1f)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        if (body)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.IsKinematic = kinematic;
        }
        return o;
    }

    /// <summary>
    /// Like Box, but with no mass argument: the body keeps its default mass.
    /// </summary>
    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool body = true, bool kinematic = false)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        if (body) o.AddComponent<RigidBody>().IsKinematic = kinematic;
        return o;
    }

    public void Dispose()
    {
        // The world is reached through the host's scene, so it is released while the host is still
        // alive.
        Scene.Physics.Dispose();
        Host.Dispose();
    }
}

/// <summary>Writes every contact and trigger callback it gets as "kind:other" and keeps copies of the collision data.</summary>
public sealed class ContactLog : Component
{
    public readonly record struct Entry(string Kind, string Other, Vector3[] Normals, Vector3[] Points, Vector3 RelativeVelocity, SceneObject? Object, Collider? Collider, RigidBody? Body);

    public List<Entry> Entries = new();
    public Action<string, SceneObject>? OnEvent;

    /// <summary>
    /// Evaluated on enumeration, so it reflects the entries present at that moment.
    /// </summary>
    public IEnumerable<string> Kinds => Entries.Select(e => $"{e.Kind}:{e.Other}");
    /// <summary>
    /// Matches on object name, so objects that share a name are counted together.
    /// </summary>
    public int Count(string kind, string other) => Entries.Count(e => e.Kind == kind && e.Other == other);

    private void Add(string kind, Collision c)
    {
        // The contacts are turned into arrays here, so an entry does not depend on the Collision
        // once the callback returns.
        Entries.Add(new Entry(kind, c.Object.Name, c.Contacts.Select(p => p.Normal).ToArray(), c.Contacts.Select(p => p.Point).ToArray(),
            c.RelativeVelocity, c.Object, c.Collider, c.Body));
        // Raised after the entry is stored, so a handler that reads Entries already finds this
        // event.
        OnEvent?.Invoke(kind, c.Object);
    }

    private void Add(string kind, Collider other)
    {
        // A trigger callback carries only the collider, so normals and points are empty and the
        // relative velocity is zero.
        Entries.Add(new Entry(kind, other.Owner.Name, [], [], default, other.Owner, other, other.AttachedBody));
        OnEvent?.Invoke(kind, other.Owner);
    }

    protected internal override void OnCollisionEnter(Collision collision) => Add("enter", collision);
    protected internal override void OnCollisionStay(Collision collision) => Add("stay", collision);
    protected internal override void OnCollisionExit(Collision collision) => Add("exit", collision);
    /// <summary>
    /// The "t" prefix keeps trigger events out of Count("enter", ...) and Count("exit", ...).
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Add("tenter", other);
    protected internal override void OnTriggerExit(Collider other) => Add("texit", other);
}
