using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Combat;

/// <summary>
/// Three clients in one room on a flat range: Ann made the room (master client), Ben and Cat
/// joined; each loaded the range and has its "MyPlayer" character, and every client sees all three.
/// Characters are parked far apart until a test places them.
/// </summary>
internal sealed class CombatRoom : IDisposable
{
    public const string Range = "TestRange";

    /// <param name="benAsks">The nickname Ben's client asks for (a taken one comes back numbered).</param>
    public CombatRoom(string benAsks = "Ben")
    {
        Harness = new RoomHarness();
        Ann = Harness.AddClient("Ann", Configure);
        Ben = Harness.AddClient(benAsks, Configure);
        Cat = Harness.AddClient("Cat", Configure);
        Harness.JoinRoom("combat", new RoomOptions(), Ann, Ben, Cat);
        foreach (var w in All) Harness.Client(w).LoadLevel(Range);
        Require(() => All.All(w => Own(w) != null && Characters(w).Count == 3), "three characters on every client");
        Harness.Step(0.5f);
    }

    public RoomHarness Harness { get; }

    public void Dispose() => Harness.Dispose();
    public World Ann { get; }
    public World Ben { get; }
    public World Cat { get; }
    public World[] All => [Ann, Ben, Cat];

    public static SceneObject? Own(World w) => w.GetSingleton<GameManager>()?.player is { Exists: true } p ? p : null;

    public static List<SceneObject> Characters(World w) =>
        [.. w.Objects.Where(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null && o.GetComponent<PlayerManager>() != null)];

    /// <summary>On <paramref name="viewer"/>: the copy of the character that <paramref name="owner"/> plays.</summary>
    public SceneObject CopyOf(World viewer, World owner)
    {
        int actor = Harness.Client(owner).LocalPlayer!.ActorNumber;
        return Characters(viewer).Single(c => c.GetComponent<NetworkView>()!.OwnerActorNr == actor);
    }

    public static PlayerManager Health(World w) => Own(w)!.GetComponent<PlayerManager>()!;

    public static WeaponManager Weapons(World w) => Own(w)!.GetComponent<WeaponManager>()!;

    public static string HpText(World w) => w.GetSingleton<GuiManager>()!.hp_text!.Text;

    public static string AmmoText(World w) => w.GetSingleton<GuiManager>()!.bullets_text!.Text;

    public static RecordingFx Fx(World w) => (RecordingFx)CombatFx.Of(w);

    public static KillMessageLog Kills(World w) => w.FindComponent<KillMessageLog>()!;

    /// <summary>The texts of the chat lines on <paramref name="w"/>'s HUD, oldest first.</summary>
    public static List<string> ChatLines(World w) =>
        [.. w.GetSingleton<GuiManager>()!.chat!.SceneObject.GetComponentsInChildren<UiText>().Select(t => t.Text)];

    public Sandlot.Net.Player PlayerOf(World w) => Harness.Client(w).LocalPlayer!;

    /// <summary><paramref name="owner"/>'s character at <paramref name="position"/>, facing +Z, at rest.</summary>
    public void Place(World owner, Vector3 position)
    {
        var c = Own(owner)!;
        c.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        var body = c.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        var rig = owner.FindComponent<FreeLookCam>()!;
        rig.lookAngle = 0f;
        rig.Transform.Position = position;
    }

    /// <summary>
    /// Puts the shooter at the origin facing +Z and the target straight ahead of its crosshair at
    /// <paramref name="distance"/>, the view pitched so the centre ray meets the target's chest.
    /// </summary>
    /// <param name="fromCamera">Count <paramref name="distance"/> from the shooter's view camera instead of the shooter.</param>
    public void LineUp(World shooter, World target, float distance, float targetSide = 0f, bool fromCamera = false)
    {
        Place(shooter, Vector3.Zero);
        Harness.Step(1f);
        if (fromCamera) distance += Camera.MainOf(shooter)!.Transform.Position.Z;
        Place(target, new Vector3(PlayerTemplate.PivotSideOffset + targetSide, 0f, distance));
        Harness.Step(1f);
        var pivot = shooter.FindComponent<FreeLookCam>()!.pivot!.Position;
        var chest = new Vector3(pivot.X, 1.0f, distance);
        float pitch = MathF.Atan2(pivot.Y - chest.Y, chest.Z - pivot.Z) * Mathx.Rad2Deg;
        Own(shooter)!.GetComponent<PlayerMyController>()!.V_LookAngle = pitch;
        Harness.Step(0.5f);
    }

    public static void Hold(World w, string button) => w.Input.GetOrRegisterButton(button).Pressed();

    public static void Release(World w, string button) => w.Input.GetOrRegisterButton(button).Released();

    public static void Tap(World w, string button) => w.Input.GetOrRegisterButton(button).Tap();

    /// <summary>Holds fire on the shooter until <paramref name="shots"/> bullets of the current weapon are spent.</summary>
    public void Fire(World shooter, int shots)
    {
        var w = Weapons(shooter).CurrentWeapon!;
        int until = w.AMMO_IN_CLIP - shots;
        Hold(shooter, "Fire");
        Require(() => w.AMMO_IN_CLIP <= until, $"{shots} shots");
        Release(shooter, "Fire");
        Harness.Step(0.3f);
    }

    public void Select(World w, int slot)
    {
        using (w.Enter()) Weapons(w).ChangeWeapon(slot);
        Harness.Step(0.3f);
    }

    public void Require(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    private static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterScene(Range, BuildRange);
        CombatFx.Install(w, new RecordingFx());
        RemovalToolTests.Register(w);
    }

    private static void BuildRange(World w)
    {
        var layout = FlatRange.Build(w);
        // The match's own chat and scoreboard, with a recorder of every kill announcement beside the scoreboard.
        var parts = new MatchSceneParts();
        SocialContent.Register(parts);
        parts.OnScene((world, _) => world.Objects.Single(o => o.Name == SocialContent.ScoreboardObject).AddComponent<KillMessageLog>());
        MapScenes.BuildMatch(w, layout, parts);
    }
}

/// <summary>Records every kill announcement the scoreboard's view receives, and whether it came from its victim.</summary>
internal sealed class KillMessageLog : Component
{
    public List<(string Killer, string Victim, bool FromVictim)> Received { get; } = [];

    public IEnumerable<(string Killer, string Victim)> Accepted => Received.Where(r => r.FromVictim).Select(r => (r.Killer, r.Victim));

    [RemoteCall]
    public void KillMessage(string killer, string victim, MessageInfo info) =>
        Received.Add((killer, victim, KillMessageRule.FromVictim(victim, info)));
}
