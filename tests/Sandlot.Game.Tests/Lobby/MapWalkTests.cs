using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Lobby;

/// <summary>
/// A map's geometry with the local character in it, driven by scripted input in frames of one
/// physics step: what a player walking the map meets.
/// </summary>
internal sealed class MapWalk
{
    public const float Frame = 0.02f;

    private MapWalk(World world, MapLayout layout, SceneObject character)
    {
        World = world;
        Layout = layout;
        Character = character;
    }

    public World World { get; }
    public MapLayout Layout { get; }
    public SceneObject Character { get; }
    public Rigidbody Body => Character.GetComponent<Rigidbody>()!;
    public FreeLookCam Rig => World.FindComponent<FreeLookCam>()!;
    public Vector3 Position => Character.Transform.Position;

    public static MapWalk Create(string map)
    {
        var content = new ContentRegistry();
        PlayerTemplate.Register(content);
        var world = new World(map, new WorldOptions { EchoLog = false, Content = content, Seed = 5 });
        var layout = MapGeometryTests.BuildMap(world, map);
        var client = new NetworkClient(world);
        client.NickName = "Walker";
        client.StartOffline(GameInfo.Version);
        for (int i = 0; i < 10 && !client.InRoom; i++) world.Step(Frame);
        Assert.True(client.InRoom);
        var spawn = layout.SpawnPoints[0];
        var character = client.Instantiate(PlayerTemplate.Name, spawn.Position, spawn.Rotation)!;
        var walk = new MapWalk(world, layout, character);
        using (world.Enter()) walk.Run(0.2f);
        return walk;
    }

    /// <summary>Puts the character at rest at <paramref name="at"/>, the stick let go.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        Stick(0f, 0f);
        Character.Transform.Position = at;
        Character.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        Character.GetComponent<PlayerMyController>()!.rotateDirection_current = Character.Transform.Forward;
        Rig.lookAngle = yaw;
        // Held still while the rig turns to the new heading and the feet settle: what it was doing
        // before the move must not carry over.
        Run(0.3f, () => Body.Velocity = Body.Velocity with { X = 0f, Z = 0f });
    }

    /// <summary>
    /// Runs along the line from <paramref name="from"/> to <paramref name="to"/> and on past its end,
    /// steering the camera each frame at a point a little ahead on the line, as a player keeps to a path.
    /// </summary>
    public void RunAlong(Vector3 from, Vector3 to, float seconds, Action? eachFrame = null)
    {
        var a = new Vector2(from.X, from.Z);
        var dir = Vector2.Normalize(new Vector2(to.X, to.Z) - a);
        Stick(0f, 1f);
        Run(seconds, () =>
        {
            var p = new Vector2(Position.X, Position.Z);
            var aim = a + dir * (Vector2.Dot(p - a, dir) + 1.5f) - p;
            Rig.lookAngle = MathF.Atan2(aim.X, aim.Y) * Mathx.Rad2Deg;
            eachFrame?.Invoke();
        });
        Stick(0f, 0f);
    }

    public void Stick(float h, float v)
    {
        World.Input.GetOrRegisterAxis("Horizontal").Update(h);
        World.Input.GetOrRegisterAxis("Vertical").Update(v);
    }

    public void Tap(string button) => World.Input.GetOrRegisterButton(button).Tap();

    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            World.Step(Frame);
        }
    }
}

public class MapWalkTests
{
    public static TheoryData<string> Maps => ["Sand", "Green", "Mars", "Construct"];

    /// <summary>Every ramp, steps and ladder: from the ground before its foot up past its top, and from its top down past its foot.</summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_ramp_can_be_walked_up_from_its_foot_and_down_from_its_top(string map)
    {
        var w = MapWalk.Create(map);
        using var _ = w.World.Enter();
        var ramps = w.World.FindComponents<BoxCollider>()
            .Where(c => c.Name.Contains("Ramp", StringComparison.Ordinal) || c.Name is "Steps" or "Ladder").ToList();
        Assert.NotEmpty(ramps);
        var faults = new List<string>();
        foreach (var ramp in ramps)
        {
            var t = ramp.Transform;
            string name = $"{map} {t.Parent?.Name}/{ramp.Name}";
            float length = t.LossyScale.Z;
            var face = t.Position + t.Up * (t.LossyScale.Y / 2f);
            var foot = face - t.Forward * (length / 2f);
            var top = face + t.Forward * (length / 2f);
            var flat = Vector3.Normalize(t.Forward with { Y = 0f });
            float run = Vector3.Dot(top - foot, flat);
            float seconds = run / 4.4f * 1.5f + 1f;

            // Up: from whatever a player stands on just before the foot.
            w.Place(new Vector3(0, 200f, 0));
            var before = foot - flat * 0.6f;
            // Off the terrain's grid lines by a hair: a ray straight down an edge of its triangles can miss them.
            var from = before with { X = before.X + 0.011f, Y = MathF.Max(foot.Y, w.Layout.GroundHeight(before.X, before.Z)) + 1.5f, Z = before.Z + 0.013f };
            Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var below, 30f), $"{name}: nothing under the foot");
            w.Place(below.Point + Vector3.UnitY * 0.05f, Yaw(flat));
            faults.AddRange(Walk(w, name + " up", before, top, foot, flat, run));

            // Down: from the ramp's own top end.
            w.Place(top - flat * 0.5f + Vector3.UnitY * 0.1f, Yaw(-flat));
            // A foot sunk into a slope ends where the ground comes up to meet it.
            var bottom = foot with { Y = MathF.Max(foot.Y, w.Layout.GroundHeight(foot.X, foot.Z)) };
            faults.AddRange(Walk(w, name + " down", top, bottom, top, -flat, run));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        IEnumerable<string> Walk(MapWalk w, string name, Vector3 from, Vector3 to, Vector3 origin, Vector3 along, float run)
        {
            // The height where the character passes over the far end: on the ramp, not under or beside it.
            float? passed = null;
            w.RunAlong(from, to, run / 4.4f * 1.5f + 1f, () =>
            {
                if (passed == null && Vector3.Dot(w.Position - origin, along) >= run) passed = w.Position.Y;
            });
            if (passed is not { } y) yield return $"{name}: stopped at {w.Position}, short of {to}";
            else if (MathF.Abs(y - to.Y) > 0.4f) yield return $"{name}: passed the end at height {y:0.00}, the end is at {to.Y:0.00}";
        }
    }

    /// <summary>Running and jumping at every stretch of the edge, and into the corners, leaves the character inside.</summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Running_and_jumping_at_the_edge_never_leaves_the_map(string map)
    {
        var w = MapWalk.Create(map);
        using var _ = w.World.Enter();
        var area = w.Layout.PlayArea;
        var escapes = new List<string>();
        for (int side = 0; side < 4; side++)
        {
            var outward = new Vector3(MathF.Sin(side * MathF.PI / 2f), 0f, MathF.Cos(side * MathF.PI / 2f));
            var across = new Vector3(outward.Z, 0f, -outward.X);
            for (float t = -1f; t <= 1.001f; t += 0.25f)
            {
                var start = area.Center + outward * (area.Extents.X - 4f) + across * (t * (area.Extents.X - 4f));
                // At the ends of a side, run diagonally into the corner.
                var heading = Vector3.Normalize(outward + across * MathF.Round(t));
                start.Y = w.Layout.GroundHeight(start.X, start.Z) + 0.1f;
                w.Place(start, Yaw(heading));
                int frame = 0;
                w.RunAlong(start, start + heading, 3f, () => { if (frame++ % 25 == 0) w.Tap("Jump"); });
                var p = w.Position;
                if (MathF.Abs(p.X - area.Center.X) > area.Extents.X || MathF.Abs(p.Z - area.Center.Z) > area.Extents.Z || p.Y < area.Min.Y)
                    escapes.Add($"{map}: from {start} towards {heading} ended at {p}");
            }
        }
        Assert.True(escapes.Count == 0, string.Join("\n", escapes));
    }

    private static float Yaw(Vector3 flat) => MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg;
}
