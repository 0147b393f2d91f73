/*
 * Builds the objects that physics tests share and records the moments those objects receive. Each
 * builder creates an object, places it and adds a collider; a Rigidbody is added only where the
 * object should move, so Ground and StaticBox stay fixed. PhysicsProbe goes on an object under
 * test and turns each callback into a line such as "collision enter ground", which tests count,
 * search or compare in order.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A static 100×1×100 slab whose top face is at y = 0.</summary>
    public static SceneObject Ground(World w, int layer = 0)
    {
        var g = w.Create("ground");
        g.Layer = layer;
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return g;
    }

    public static SceneObject StaticBox(World w, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = w.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody DynamicBox(World w, string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var o = w.Create(name);
        o.Transform.Position = position;
        // Vector3.One is not a compile-time constant and cannot be a default argument, so null
        // stands for a unit cube.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Sets no mass, unlike DynamicBox, so a test that needs it must set it or read it from the
    /// simulated body.
    /// </summary>
    public static Rigidbody DynamicSphere(World w, string name, Vector3 position, float radius = 0.5f)
    {
        var o = w.Create(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }
}

/// <summary>Records every physics moment it receives, in order.</summary>
internal sealed class PhysicsProbe : Component
{
    public List<string> Log { get; } = [];
    /// <summary>
    /// Filled on enter only, so the first item is the first impact and not a later stay.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    protected override void OnTriggerEnter(Collider other) => Log.Add($"trigger enter {other.Name}");
    protected override void OnTriggerStay(Collider other) => Log.Add($"trigger stay {other.Name}");
    protected override void OnTriggerExit(Collider other) => Log.Add($"trigger exit {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Add($"collision enter {collision.Collider.Name}");
        Collisions.Add(collision);
    }

    protected override void OnCollisionStay(Collision collision) => Log.Add($"collision stay {collision.Collider.Name}");
    protected override void OnCollisionExit(Collision collision) => Log.Add($"collision exit {collision.Collider.Name}");

    /// <summary>
    /// Matches the whole line, so a wrong name or word order counts as zero and raises no error.
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);
}
