using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Maps;

namespace Sandlot.Game.Content.Props;

/// <summary>
/// The local effect of a prop's blast: a fireball that swells and fades, sparks and a smoke puff.
/// Each client makes its own; it removes itself.
/// </summary>
public static class PropBlast
{
    public const string Template = "PropBlast";

    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(Template, Build);

    private static SceneObject Build(World world)
    {
        var root = world.Create(Template);
        var ball = MapKit.Shape(root.Transform, "Fireball", MeshShape.Sphere, Vector3.Zero, new Vector3(0.5f), Color.Hex(0xFFB347));
        ball.Unlit = true;
        ball.CastsShadow = false;
        ball.SceneObject.AddComponent<Fireball>();
        Burst(root.Transform, "Sparks", 40, 11f, 0.7f, 0.12f, Color.Hex(0xFFE08A), new Color(0.9f, 0.3f, 0.05f, 0f));
        Burst(root.Transform, "Smoke", 24, 2.5f, 1.6f, 0.6f, new Color(0.3f, 0.28f, 0.26f, 0.8f), new Color(0.2f, 0.2f, 0.2f, 0f), gravity: 1.5f);
        root.AddComponent<DestroyTime>().time = 2.5f;
        return root;
    }

    private static void Burst(Transform parent, string name, int count, float speed, float life, float size, Color start, Color end, float gravity = -6f)
    {
        var obj = parent.SceneObject.World.Create(name, parent);
        var p = obj.AddComponent<ParticleBurst>();
        p.Count = count;
        p.Speed = speed;
        p.Lifetime = life;
        p.Size = size;
        p.Gravity = gravity;
        p.StartColor = start;
        p.EndColor = end;
    }

    /// <summary>Grows to the blast's size in a fifth of a second, then shrinks away.</summary>
    private sealed class Fireball : Component
    {
        private float age;

        protected override void OnFrame()
        {
            age += Time.Delta;
            float grow = MathF.Min(1f, age / 0.2f), fade = MathF.Max(0f, 1f - (age - 0.2f) / 0.5f);
            float size = 0.5f + 4.5f * grow * (age < 0.2f ? 1f : fade);
            Transform.LocalScale = new Vector3(MathF.Max(0.01f, size));
            if (age > 0.7f) SceneObject.SetActive(false);
        }
    }
}
