/*
 * Runs the combat effects in a world without a room or players and watches the objects, particles,
 * light, camera and sounds they produce. Setup builds the world and installs the effects; a test
 * then calls an effect with the world entered, steps or runs time forward, and looks at what
 * exists. Many of the checks concern the end of an effect: objects must remove themselves, and
 * borrowed state such as scene light and camera position must come back unchanged.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Combat.Fx;

namespace Sandlot.Game.Tests.Effects;

public class CombatEffectsTests
{
    /// <summary>
    /// Logs requested clips instead of playing them. The handle is the number of plays so far, so
    /// handles start at 1 and do not repeat.
    /// </summary>
    private sealed class RecordingAudio : IAudioDevice
    {
        public List<(string Clip, Vector3 At)> Plays { get; } = [];
        public bool Available => true;

        public int Play(AudioClip clip, float volume, float pitch, bool loop, Vector3 position)
        {
            Plays.Add((clip.Name, position));
            return Plays.Count;
        }

        public void Stop(int handle) { }
        public void Update(int handle, float volume, float pitch) { }
    }

    /// <summary>
    /// Without an audio argument the world has no sound device. The seed is fixed so that runs
    /// start from the same random state.
    /// </summary>
    private static (World World, GameCombatFx Fx) Setup(IAudioDevice? audio = null)
    {
        var world = new World("fx", new WorldOptions { EchoLog = false, Seed = 3, Audio = audio });
        GameCombatFx fx;
        using (world.Enter()) fx = GameCombatFx.Install(world);
        return (world, fx);
    }

    /// <summary>
    /// Filters on Exists so that an object already destroyed is not counted, even if the list still
    /// holds it.
    /// </summary>
    private static int Live(World w, string name) => w.Objects.Count(o => o.Exists && o.Name == name);

    /// <summary>
    /// One explosion makes three objects with different lifetimes, so it has three rows, and each
    /// row follows a single object by name.
    /// </summary>
    public static TheoryData<string, string, float> Effects => new()
    {
        // effect, object it makes, seconds by which it has removed itself
        { "muzzle", "MuzzleFlash", 0.1f },
        { "tracer", "Tracer", 0.3f },
        { "spark", "HitSpark", 0.5f },
        { "blood", "Blood", 0.7f },
        { "explosion", "Fireball", 0.9f },
        { "explosion", "BlastSmoke", 1.8f },
        { "explosion", "BlastFlash", 0.3f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_shows_at_once_and_removes_itself(string effect, string made, float goneBy)
    {
        var (world, fx) = Setup();
        var weapon = world.Create("Weapon");
        using (world.Enter())
        {
            switch (effect)
            {
                case "muzzle": fx.MuzzleFlash(weapon, new Vector3(0, 1, 0), Vector3.UnitZ); break;
                case "tracer": fx.Tracer(Vector3.Zero, new Vector3(0, 0, 60)); break;
                case "spark": fx.HitSpark(Vector3.Zero, Vector3.UnitY); break;
                case "blood": fx.Blood(Vector3.Zero, Vector3.UnitX); break;
                default: fx.Explosion(Vector3.Zero, 6f); break;
            }
        }
        world.Step(1f / 60f);
        Assert.Equal(1, Live(world, made));
        // Only some effects are made of particles; for the others the pattern does not match and
        // there is nothing more to check.
        if (world.Objects.First(o => o.Exists && o.Name == made).GetComponent<ParticleBurst>() is { } burst) Assert.NotEmpty(burst.Particles);
        world.Run(goneBy);
        Assert.Equal(0, Live(world, made));
    }

    [Fact]
    public void A_tracer_runs_from_the_muzzle_towards_the_hit_as_a_short_streak()
    {
        var (world, fx) = Setup();
        using (world.Enter()) fx.Tracer(Vector3.Zero, new Vector3(0, 0, 100));
        world.Step(1f / 60f);
        var streak = world.Objects.Single(o => o.Exists && o.Name == "Tracer").Transform;
        float first = streak.Position.Z;
        Assert.True(streak.LocalScale.Z <= FxTracer.Length + 1e-3f);
        // Two positions one frame apart are needed to tell a moving streak from one drawn in
        // place. X must stay near zero because the shot runs along Z.
        world.Step(1f / 60f);
        Assert.True(streak.Position.Z > first, "the streak moves towards the hit");
        Assert.InRange(streak.Position.X, -1e-3f, 1e-3f);
    }

    [Fact]
    public void A_projectiles_smoke_follows_it_and_fades_out_after_it_is_gone()
    {
        var (world, fx) = Setup();
        var rocket = world.Create("Rocket");
        rocket.AddComponent<MeshRenderer>();
        using (world.Enter()) fx.ProjectileTrail(rocket);
        // Moves the rocket 0.5 units before each step, 15 in all. The trail must match its
        // position exactly, so it has to catch up within the same step.
        for (int i = 0; i < 30; i++)
        {
            rocket.Transform.Position += new Vector3(0, 0, 0.5f);
            world.Step(1f / 60f);
        }
        var trail = world.Objects.Single(o => o.Exists && o.Name == "SmokeTrail");
        Assert.Equal(rocket.Transform.Position, trail.Transform.Position);
        var smoke = trail.GetComponent<ParticleBurst>()!;
        Assert.NotEmpty(smoke.Particles);

        // The smoke is an object of its own, which lets it outlive the rocket: it first stops
        // emitting, then goes once its last particles have had a full lifetime to fade.
        world.Destroy(rocket);
        world.Run(2f / 60f); // destroyed at the end of the first frame, noticed in the next
        Assert.False(smoke.Emitting);
        Assert.True(trail.Exists, "the last puffs linger");
        world.Run(smoke.Lifetime + 0.2f);
        Assert.False(trail.Exists);
    }

    [Fact]
    public void The_flame_burns_while_the_flamethrower_fires_and_stops_with_it()
    {
        var (world, fx) = Setup();
        var flame = world.Create("FlameThrowerFlame");
        using (world.Enter()) fx.FlameOn(flame);
        world.Run(0.2f);
        var fire = flame.GetComponentInChildren<ParticleBurst>()!;
        Assert.True(fire.Emitting);
        Assert.NotEmpty(fire.Particles);
        using (world.Enter())
        {
            // Off and on follow each other with no step between, while old particles are still
            // alive. A second burst here would double the flame each time the trigger is pressed
            // again.
            fx.FlameOff(flame);
            fx.FlameOn(flame); // again: the same particles, not a second set
        }
        Assert.Single(flame.GetComponentsInChildren<ParticleBurst>());
        using (world.Enter()) fx.FlameOff(flame);
        // Turning the flame off only ends emission; the particles already in the air need this
        // time to burn out.
        world.Run(0.7f);
        Assert.Empty(fire.Particles);
    }

    [Fact]
    public void A_blast_brightens_the_scene_for_a_moment_and_gives_its_light_back_exactly()
    {
        var (world, fx) = Setup();
        var ambient = world.Environment.AmbientColor;
        var sun = world.Environment.LightColor;
        using (world.Enter()) fx.Explosion(Vector3.Zero, 6f);
        world.Step(1f / 60f);
        Assert.True(world.Environment.AmbientColor.R > ambient.R + 0.3f);
        // The second blast begins while the first still brightens the scene. If it took the light
        // it finds as the normal one, the scene would stay too bright, so the final comparison
        // with the colours saved at the start allows no tolerance.
        using (world.Enter()) fx.Explosion(Vector3.One, 6f); // overlapping blasts
        world.Run(FxLightFlash.Duration + 0.1f);
        Assert.Equal(ambient, world.Environment.AmbientColor);
        Assert.Equal(sun, world.Environment.LightColor);
    }

    /// <summary>
    /// The first three rows fit strength / (1 + 0.03 * distance²): 10 gives 1/4 and 20 gives 1/13.
    /// At 40 that formula would still leave 1/49, about 0.02, so the zero there shows a cut-off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 0.25f)]
    [InlineData(20f, 1f / 13f)]
    [InlineData(40f, 0f)]
    public void The_shake_falls_off_with_distance(float distance, float expected) =>
        Assert.Equal(expected, FxCameraShake.Falloff(1f, distance), 3);

    [Fact]
    public void A_near_blast_shakes_the_main_camera_briefly_and_a_far_one_not_at_all()
    {
        var (world, fx) = Setup();
        var cam = world.Create("Main Camera");
        // The shake looks for the main camera, so the object needs this tag as well as the Camera
        // component.
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        using (world.Enter()) fx.CameraShake(new Vector3(0, 0, 60), 1f);
        Assert.Null(cam.GetComponent<FxCameraShake>());

        using (world.Enter()) fx.CameraShake(new Vector3(0, 0, 3), 1f);
        var moved = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // Putting the camera back before each step makes the length measured afterwards the
            // offset of that frame alone; otherwise the offsets could add up and the last one
            // would not show whether the shake has ended.
            cam.Transform.Position = Vector3.Zero; // as the rig places it every frame
            world.Step(1f / 60f);
            moved.Add(cam.Transform.Position.Length());
        }
        Assert.True(moved.Take(5).Max() > 0.05f, "shaken right after the blast");
        Assert.Equal(0f, moved[^1]);
    }

    [Fact]
    public void Sounds_play_through_the_device_at_their_place_and_unknown_names_play_nothing()
    {
        var audio = new RecordingAudio();
        var (world, fx) = Setup(audio);
        using (world.Enter())
        {
            fx.PlaySound("fire_AK47", new Vector3(1, 2, 3));
            fx.PlaySound(CombatSounds.Explosion, Vector3.Zero);
            // An unknown name is dropped without an exception and without reaching the device, so
            // the log below holds two entries.
            fx.PlaySound("no such sound", Vector3.Zero);
        }
        Assert.Equal([("fire_AK47", new Vector3(1, 2, 3)), (CombatSounds.Explosion, Vector3.Zero)], audio.Plays);

        var (silent, quiet) = Setup();
        using (silent.Enter()) quiet.PlaySound("fire_AK47", Vector3.Zero);
        Assert.Equal(["fire_AK47"], quiet.Played); // asked for, though no device plays it
    }
}
