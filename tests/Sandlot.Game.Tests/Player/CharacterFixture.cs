using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Hud;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Player;

/// <summary>
/// One offline client world with a flat ground and the local character created from "MyPlayer",
/// stepped in frames of one physics step each, with scripted virtual input.
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    public const float Frame = 0.02f;

    private CharacterFixture(World world, NetworkClient client, SceneObject character)
    {
        World = world;
        Client = client;
        Character = character;
    }

    public World World { get; }

    public void Dispose() => World.Dispose();
    public NetworkClient Client { get; }
    public SceneObject Character { get; }
    public PlayerMyController Controller => Character.GetComponent<PlayerMyController>()!;
    public Rigidbody Body => Character.GetComponent<Rigidbody>()!;
    public CapsuleCollider Capsule => Character.GetComponent<CapsuleCollider>()!;
    public FreeLookCam Rig => World.FindComponent<FreeLookCam>()!;
    public ProtectCameraFromWallClip WallClip => Rig.GetComponent<ProtectCameraFromWallClip>()!;
    public Transform Pivot => Rig.pivot!;

    /// <summary>An offline room, a 200×200 ground whose top is y = 0, and the settled local character at the origin facing +Z.</summary>
    public static CharacterFixture Create()
    {
        var content = new ContentRegistry();
        PlayerTemplate.Register(content);
        var world = new World("player-test", new WorldOptions { EchoLog = false, Content = content, Seed = 11 });
        AddGround(world);
        var client = new NetworkClient(world);
        client.NickName = "Tester";
        client.StartOffline(GameInfo.Version);
        for (int i = 0; i < 10 && !client.InRoom; i++) world.Step(Frame);
        Assert.True(client.InRoom, "the offline client should be in its room");
        var character = client.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(character);
        var fixture = new CharacterFixture(world, client, character);
        fixture.Run(0.5f);
        return fixture;
    }

    public static SceneObject AddGround(World world)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return ground;
    }

    /// <summary>A static box; its collider has no body, so it blocks the camera.</summary>
    public SceneObject AddBox(string name, Vector3 center, Vector3 size)
    {
        var box = World.Create(name);
        box.Transform.Position = center;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>A HUD manager with this look sensitivity.</summary>
    public GuiManager AddHud(float sensitivity)
    {
        var hud = World.Create("HUD").AddComponent<GuiManager>();
        hud.sensitivity = sensitivity;
        return hud;
    }

    public void Axis(string name, float value) => World.Input.GetOrRegisterAxis(name).Update(value);

    /// <summary>A press that the next frame reads as "pressed this frame".</summary>
    public void Tap(string button) => World.Input.GetOrRegisterButton(button).Tap();

    public void Step(float delta = Frame) => World.Step(delta);

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Calls <paramref name="each"/> in every physics step, where a long frame hides what happens inside it.</summary>
    public void EveryPhysicsStep(Action each) => World.Create("StepProbe").AddComponent<StepProbe>().each = each;

    public float HorizontalSpeed => new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();

    /// <summary>Heading of the character in degrees about the up axis, 0 along +Z, 90 along +X.</summary>
    public float Heading
    {
        get
        {
            var f = Character.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        }
    }
}

internal sealed class StepProbe : Component
{
    public Action? each;

    protected override void OnFixedStep() => each?.Invoke();
}

/// <summary>Moves its object along at a steady velocity, as a remote copy's synchronised transform moves.</summary>
internal sealed class Carrier : Component
{
    public Vector3 velocity;

    protected override void OnFrame() => Transform.Position += velocity * Time.Delta;
}

/// <summary>Stands in for the health component: only the death flag.</summary>
internal sealed class StubHealth : ICharacterHealth
{
    public bool death { get; set; }
}

/// <summary>Stands in for the gravity gun: only its rotation mode.</summary>
internal sealed class StubGravityGun : IGravityGunRotation
{
    public bool rotation { get; set; }
}
