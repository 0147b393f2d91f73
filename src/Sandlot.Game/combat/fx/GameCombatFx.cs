/*
 * Turns combat events into scene objects and sounds. The visual methods build their objects inside
 * world.Build, and most then leave timing and removal to an attached Fx component or to a delayed
 * world.Destroy. Sparks, blood and blast particles share Burst, while the muzzle flash and the
 * blast ball are assembled from unlit Glow meshes. Flames differ: their emitter stays under the
 * flame object and is only switched on and off. Install must run first, because it readies the
 * sound bank and registers the instance with CombatFx.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>
/// The combat effects of a world with a screen: flashes, tracers, sparks, blood, flames, smoke,
/// blasts, camera shake and the synthesised sounds. Every object it makes removes itself.
/// </summary>
public sealed class GameCombatFx(World world) : ICombatFx
{
    private static readonly Color flashCore = Color.Hex(0xFFF2B0);
    private static readonly Color flashOuter = Color.Hex(0xFFB030);

    /// <summary>Sounds started (newest 64), for tests and diagnostics.</summary>
    public List<string> Played { get; } = [];

    /// <summary>Installs the effects in <paramref name="world"/>, building the sounds now if they were not yet.</summary>
    public static GameCombatFx Install(World world)
    {
        // The value is discarded; reading All here keeps the cost of making the sounds out of the
        // first PlaySound.
        _ = CombatSoundBank.All;
        var fx = new GameCombatFx(world);
        CombatFx.Install(world, fx);
        return fx;
    }

    public void MuzzleFlash(SceneObject weapon, Vector3 muzzle, Vector3 direction)
    {
        var dir = Mathx.NormalizeOrZero(direction);
        // A zero direction has no facing to rotate to, so the flash falls back to +Z instead of
        // passing a zero vector to LookRotation.
        if (dir == Vector3.Zero) dir = Vector3.UnitZ;
        world.Build(() =>
        {
            // Parenting to the weapon carries the flash along as the weapon moves. If the weapon
            // is already gone, the flash is made without a parent at the same world position.
            var root = world.Create("MuzzleFlash", weapon.Exists ? weapon.Transform : null);
            // The muzzle is a world position, so the world Position is set after parenting, not
            // LocalPosition. The flash sits 0.08 ahead of the muzzle.
            root.Transform.Position = muzzle + dir * 0.08f;
            root.Transform.Rotation = Mathx.LookRotation(dir);
            // Big enough to show past the shooter's own body from the camera behind it.
            Glow(root.Transform, MeshShape.Sphere, Vector3.Zero, new Vector3(0.3f), flashCore);
            Glow(root.Transform, MeshShape.Cube, new Vector3(0f, 0f, 0.25f), new Vector3(0.12f, 0.12f, 0.55f), flashOuter);
            Glow(root.Transform, MeshShape.Cube, new Vector3(0f, 0f, 0.1f), new Vector3(0.5f, 0.05f, 0.05f), flashOuter);
            Glow(root.Transform, MeshShape.Cube, new Vector3(0f, 0f, 0.1f), new Vector3(0.05f, 0.5f, 0.05f), flashOuter);
            var pulse = root.AddComponent<FxPulse>();
            pulse.life = 0.06f;
            pulse.from = 0.7f;
            pulse.to = 1.25f;
            return root;
        });
    }

    public void Tracer(Vector3 from, Vector3 to)
    {
        // The limit is a squared length, so 0.25 means half a unit: a shot of 0.4 gives 0.16 and
        // draws nothing, one of 0.6 gives 0.36 and gets its tracer.
        if (Vector3.DistanceSquared(from, to) < 0.25f) return;
        world.Build(() =>
        {
            var obj = world.Create("Tracer");
            var mesh = obj.AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Cube;
            mesh.Color = Color.Hex(0xFFE9A0);
            mesh.Unlit = true;
            mesh.CastsShadow = false;
            var tracer = obj.AddComponent<FxTracer>();
            tracer.from = from;
            tracer.to = to;
            return obj;
        });
    }

    public void HitSpark(Vector3 position, Vector3 normal) =>
        Burst("HitSpark", position, normal, count: 14, speed: 5f, life: 0.35f, size: 0.08f, gravity: -9f, spread: 70f,
            Color.Hex(0xFFE070), new Color(0.5f, 0.3f, 0.1f, 0f));

    /// <summary>
    /// The end colour has zero alpha, as in the other bursts, so particles fade out instead of
    /// vanishing at full strength.
    /// </summary>
    public void Blood(Vector3 position, Vector3 normal) =>
        Burst("Blood", position, normal, count: 24, speed: 2.8f, life: 0.6f, size: 0.13f, gravity: -9f, spread: 80f,
            new Color(0.85f, 0.05f, 0.04f), new Color(0.35f, 0f, 0f, 0f));

    /// <summary>
    /// May be called repeatedly: the first call creates the emitter under the flame, and later
    /// calls find the same one and set Emitting again.
    /// </summary>
    public void FlameOn(SceneObject flame)
    {
        if (!flame.Exists) return;
        var fire = FlameParticles(flame);
        fire.Emitting = true;
    }

    public void FlameOff(SceneObject flame)
    {
        // Only looks the emitter up and never creates it, so switching off a flame that was never
        // lit does nothing.
        if (flame.Exists && FindFlameParticles(flame) is { } fire) fire.Emitting = false;
    }

    public void ProjectileTrail(SceneObject projectile)
    {
        if (!projectile.Exists) return;
        world.Build(() =>
        {
            // The trail is a separate object, not a child of the projectile, so destroying the
            // projectile does not take the smoke with it. FxFollow gets both the target and the
            // emitter.
            var obj = world.Create("SmokeTrail");
            obj.Transform.Position = projectile.Transform.Position;
            var smoke = obj.AddComponent<ParticleBurst>();
            smoke.Continuous = true;
            smoke.EmitPerSecond = 70f;
            smoke.Speed = 0.5f;
            smoke.Lifetime = 0.9f;
            smoke.Size = 0.16f;
            smoke.Gravity = 0.6f;
            smoke.StartColor = new Color(0.85f, 0.85f, 0.82f, 0.9f);
            smoke.EndColor = new Color(0.45f, 0.45f, 0.45f, 0f);
            var follow = obj.AddComponent<FxFollow>();
            follow.target = projectile;
            follow.smoke = smoke;
            return obj;
        });
    }

    public void Explosion(Vector3 position, float radius)
    {
        // The floor keeps a zero or negative radius visible. A radius of 4 gives a fireball speed
        // of 6.4, a smoke speed of 2.4 and a flash base scale of 3.6.
        float r = MathF.Max(radius, 0.5f);
        Burst("Fireball", position, Vector3.UnitY, count: 48, speed: r * 1.6f, life: 0.7f, size: 0.35f, gravity: 1.5f, spread: 180f,
            Color.Hex(0xFFC040), new Color(0.25f, 0.22f, 0.2f, 0f));
        Burst("BlastSmoke", position, Vector3.UnitY, count: 24, speed: r * 0.6f, life: 1.6f, size: 0.5f, gravity: 1f, spread: 100f,
            new Color(0.35f, 0.33f, 0.3f, 0.9f), new Color(0.5f, 0.5f, 0.5f, 0f));
        world.Build(() =>
        {
            var ball = world.Create("BlastFlash");
            ball.Transform.Position = position;
            var baseScale = new Vector3(r * 0.9f);
            Glow(ball.Transform, MeshShape.Sphere, Vector3.Zero, Vector3.One, Color.Hex(0xFFD070));
            var pulse = ball.AddComponent<FxPulse>();
            // The glow child has unit scale and the ball's own scale is not set here, so the
            // blast's size reaches the flash only through baseScale.
            pulse.baseScale = baseScale;
            pulse.life = 0.22f;
            pulse.from = 0.3f;
            pulse.to = 1.1f;
            return ball;
        });
        LightFlash().Flash(0.9f);
    }

    public void PlaySound(string name, Vector3 position)
    {
        // An unknown name yields no clip, and is then neither recorded nor played.
        var clip = CombatSoundBank.Get(name);
        if (clip == null) return;
        // Recorded before the audio check, so the list fills even where no audio is available. One
        // entry is added per call, so removing one is enough to hold it at 64.
        Played.Add(name);
        if (Played.Count > 64) Played.RemoveAt(0);
        if (!world.Audio.Available) return;
        // A touch of pitch spread so a burst of fire is not one sample repeated.
        float pitch = 0.94f + (float)world.Random.NextDouble() * 0.12f;
        // The random draw lies in [0, 1), so pitch runs from 0.94 to just under 1.06, and a draw
        // of 0.5 gives 1. A world without audio returns earlier and does not advance its
        // generator.
        world.Audio.Play(clip, 1f, pitch, false, position);
    }

    public void CameraShake(Vector3 origin, float strength)
    {
        var camera = Camera.MainOf(world);
        if (camera == null) return;
        // Strength is reduced by the camera's distance from the origin, and a negligible result
        // leaves before a shake component is added.
        float s = FxCameraShake.Falloff(strength, Vector3.Distance(camera.Transform.Position, origin));
        if (s <= 0.01f) return;
        // The component is added once and then reused, so shakes from several blasts go to the
        // same one.
        var shake = camera.GetComponent<FxCameraShake>() ?? camera.SceneObject.AddComponent<FxCameraShake>();
        shake.Add(s);
    }

    /// <summary>
    /// Builds a one-off particle object facing along the normal, or straight up when the normal is
    /// zero. It starts 0.03 off the surface so that it does not begin inside it.
    /// </summary>
    private void Burst(string name, Vector3 position, Vector3 normal, int count, float speed, float life, float size, float gravity, float spread,
        Color start, Color end)
    {
        var facing = Mathx.NormalizeOrZero(normal);
        if (facing == Vector3.Zero) facing = Vector3.UnitY;
        world.Build(() =>
        {
            var obj = world.Create(name);
            obj.Transform.Position = position + facing * 0.03f;
            obj.Transform.Rotation = Mathx.LookRotation(facing);
            var p = obj.AddComponent<ParticleBurst>();
            p.Count = count;
            p.Speed = speed;
            p.Lifetime = life;
            p.Size = size;
            p.Gravity = gravity;
            p.SpreadDegrees = spread;
            p.StartColor = start;
            p.EndColor = end;
            // Removal waits slightly longer than one particle lifetime: a spark with life 0.35 is
            // destroyed after 0.4.
            world.Destroy(obj, life + 0.05f);
            return obj;
        });
    }

    /// <summary>
    /// Creation and lookup share this name; it is how an existing emitter is recognised, as no
    /// reference to it is kept.
    /// </summary>
    private const string FlameParticlesName = "FlameParticles";

    private static ParticleBurst? FindFlameParticles(SceneObject flame) =>
        flame.Transform.Find(FlameParticlesName)?.SceneObject.GetComponent<ParticleBurst>();

    private ParticleBurst FlameParticles(SceneObject flame)
    {
        if (FindFlameParticles(flame) is { } found) return found;
        return world.Build(() =>
        {
            var obj = world.Create(FlameParticlesName, flame.Transform);
            obj.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
            var p = obj.AddComponent<ParticleBurst>();
            p.Continuous = true;
            p.EmitPerSecond = 90f;
            p.Speed = 9f;
            p.SpreadDegrees = 9f;
            p.Lifetime = 0.55f;
            p.Size = 0.22f;
            p.Gravity = 2.5f;
            p.StartColor = Color.Hex(0xFFD24A);
            p.EndColor = new Color(0.55f, 0.1f, 0.02f, 0f);
            return p;
        });
    }

    private FxLightFlash LightFlash()
    {
        // The blast light is one per world. A stored one that no longer exists fails the pattern,
        // and a replacement is created and registered.
        if (world.GetSingleton<FxLightFlash>() is { Exists: true } flash) return flash;
        var obj = world.Create("BlastLight");
        flash = obj.AddComponent<FxLightFlash>();
        world.SetSingleton(flash);
        return flash;
    }

    /// <summary>
    /// Position and scale are local, so each glow follows its parent's movement, rotation and
    /// scaling.
    /// </summary>
    private static void Glow(Transform parent, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var obj = parent.SceneObject.World.Create("Glow", parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        mesh.Unlit = true;
        mesh.CastsShadow = false;
    }
}
