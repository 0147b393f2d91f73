using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class MeshDepenetrationTests
{
    private static float Height(float x, float z) => 0.4f * MathF.Sin(x * 0.25f) + 0.3f * MathF.Cos(z * 0.2f);

    private static Rigidbody Character(World w, string name, Vector3 feet, float gravity)
    {
        var o = w.Create(name);
        o.Transform.Position = feet;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.UseGravity = false;
        // The character pulls itself down with its weight, as the player controller does.
        o.AddComponent<Pull>().Gravity = gravity;
        return body;
    }

    private sealed class Pull : Component
    {
        public float Gravity { get; set; }
        protected override void OnFixedStep() => GetComponent<Rigidbody>()!.AddForce(Vector3.UnitY * Gravity, ForceMode.Acceleration);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]          // one on the other's very spot
    [InlineData(0.05f, 0f, 0f, false)]
    [InlineData(0.05f, 0f, 0f, true)]       // nearly
    [InlineData(0.1f, 0.3f, 0.1f, false)]
    [InlineData(0.1f, 0.3f, 0.1f, true)]    // one a little above and aside
    [InlineData(2.5f, 0f, 0f, false)]
    [InlineData(2.5f, 0f, 0f, true)]        // on a terrain vertex (an edge of several triangles)
    [InlineData(0f, 0.9f, 0f, false)]
    [InlineData(0f, 0.9f, 0f, true)]        // deep, one half inside the other from above
    [InlineData(0.02f, 1.5f, 0f, false)]
    [InlineData(0.02f, 1.5f, 0f, true)]     // one on the other's shoulders, nearly on its axis
    public void OverlappingCharacters_AreNeverPushedThroughTheTerrain(float dx, float dy, float dz, bool kinematic)
    {
        using var w = TestWorld.Create();
        var terrain = w.Create("terrain");
        terrain.AddComponent<MeshCollider>().Mesh = MeshData.HeightField(32, 80f, Height);
        var feet = new Vector3(2.5f, Height(2.5f, 0f), 0f);
        var a = Character(w, "a", feet, w.Physics.Gravity.Y);
        var b = Character(w, "b", feet + new Vector3(dx, dy, dz), w.Physics.Gravity.Y);
        // Another client's character is moved by its stream, not by contacts.
        b.IsKinematic = kinematic;

        float lowest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            w.Run(0.02f);
            lowest = MathF.Min(lowest, MathF.Min(a.Position.Y - Height(a.Position.X, a.Position.Z), b.Position.Y - Height(b.Position.X, b.Position.Z)));
        }
        Assert.True(lowest > -0.3f, $"a character sank {-lowest} into the ground (a at {a.Position}, b at {b.Position})");
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.9f, false)]   // its middle on the surface
    [InlineData(1.2f, false)]   // its middle under the surface
    [InlineData(1.6f, false)]   // all but its top
    [InlineData(1.2f, true)]
    public void ABodySunkIntoTheTerrain_ComesOutOnTop(float sunk, bool sloped)
    {
        using var w = TestWorld.Create();
        Func<float, float, float> height = sloped ? Height : (_, _) => 0f;
        w.Create("terrain").AddComponent<MeshCollider>().Mesh = MeshData.HeightField(32, 80f, (x, z) => height(x, z));
        var at = new Vector3(1.3f, 0f, 0.4f);
        var body = Character(w, "c", at with { Y = height(at.X, at.Z) - sunk }, w.Physics.Gravity.Y);

        w.Run(2f);
        float ground = height(body.Position.X, body.Position.Z);
        Assert.InRange(body.Position.Y, ground - 0.1f, ground + 0.3f);
    }
}
