using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Bots;

/// <summary>
/// A bot's fighting: picks the nearest enemy it can see, turns to it after a human reaction time with
/// some aim error, circles it, fires and reloads the weapon it holds, switches weapons now and then and
/// presses respawn after dying. Everything goes through the virtual stick, look and buttons a player
/// uses, so every combat path runs in a load test.
/// </summary>
public sealed class BotFighter
{
    /// <summary>Farthest enemy a bot looks for, in units.</summary>
    public const float SightRange = 70f;

    private const float ChestHeight = 1.3f;

    // Slots that fire, weighted: rifles most often.
    public static readonly int[] DefaultChoices = [1, 1, 1, 2, 2, 2, 3, 6, 8, 4, 5];

    /// <summary>The weapon slots it picks from, each as likely as its share of the list.</summary>
    public int[] weaponChoices = DefaultChoices;

    private readonly World world;
    private readonly Random random;

    private SceneObject? target;
    private double nextScan;
    private double reactAt;
    private double nextAimError;
    private Vector3 aimError;
    private double nextStrafe;
    private float strafe = 1f;
    private double nextWeaponChange;
    private int wantedSlot = 1;
    private double nextSwitchPress;
    private double respawnAt = double.PositiveInfinity;
    private bool wasDead;

    public BotFighter(World world)
    {
        this.world = world;
        random = world.Random;
    }

    /// <summary>The enemy it fights now; null while it wanders.</summary>
    public SceneObject? Target => target;

    /// <summary>Runs one frame for the local character; false when there is nobody to fight (the caller wanders).</summary>
    public bool Think(SceneObject character)
    {
        double now = world.Clock.Time;
        // "Reload" is read while held: a press lasts one frame.
        Release("Reload");
        var health = character.GetComponent<PlayerManager>();
        var weapons = character.GetComponent<WeaponManager>();
        var camera = Camera.MainOf(world);
        if (health == null || weapons == null || camera == null) return false;

        if (health.death)
        {
            Dead(now);
            return true;
        }
        wasDead = false;
        respawnAt = double.PositiveInfinity;
        ChooseWeapon(weapons, now);

        if (now >= nextScan)
        {
            nextScan = now + 0.25;
            var seen = NearestVisibleEnemy(character, camera.Transform.Position);
            if (seen != target)
            {
                target = seen;
                // A human needs a moment to notice and react.
                reactAt = now + 0.25 + random.NextDouble() * 0.25;
            }
        }
        if (target is not { Exists: true } enemy || IsDead(enemy))
        {
            target = null;
            Release("Fire");
            ReloadWhenIdle(weapons);
            return Hunt(character, camera.Transform, now);
        }

        var w = weapons.CurrentWeapon;
        float distance = Vector3.Distance(character.Transform.Position, enemy.Transform.Position);
        Move(distance, now);
        if (now < reactAt)
        {
            Look(0f, 0f);
            return true;
        }
        if (now >= nextAimError)
        {
            nextAimError = now + 0.4 + random.NextDouble() * 0.4;
            float spread = 0.25f + distance * 0.015f;
            aimError = new Vector3(Signed(), Signed() * 0.6f, Signed()) * spread;
        }
        var aimPoint = enemy.Transform.Position + aimError + Vector3.UnitY * AimHeight(w, distance);
        var (yawError, pitchError) = Errors(camera.Transform, aimPoint);
        float sensitivity = world.GetSingleton<GuiManager>()?.sensitivity ?? 1f;
        // A share of the error each frame: fast for big turns, fine near the mark, never instant.
        // The view's own smoothing lags a tenth of a second: a larger share would overshoot and swing.
        Look(Math.Clamp(yawError * 0.12f / (1.5f * MathF.Max(sensitivity, 0.1f)), -5f, 5f), Math.Clamp(pitchError * 0.15f / 5f, -1.5f, 1.5f));

        bool onTarget = MathF.Abs(yawError) < MathF.Max(2.5f, 40f / MathF.Max(distance, 1f)) && MathF.Abs(pitchError) < 5f;
        bool tooCloseForBlast = w is { type: WeaponType.RPG or WeaponType.GrenadeLauncher } && distance < 7f;
        bool inReach = w is not { type: WeaponType.FlameThrower } || distance < 7f;
        if (w != null && w.AMMO_IN_CLIP > 0 && onTarget && inReach && !tooCloseForBlast) Hold("Fire");
        else Release("Fire");
        if (w != null && w.AMMO_IN_CLIP == 0 && w.HAS_AMMO > 0) PressReload();
        if (tooCloseForBlast || (w != null && w.AMMO_IN_CLIP == 0 && w.HAS_AMMO == 0)) wantedSlot = weaponChoices[random.Next(weaponChoices.Length)];
        return true;
    }

    /// <summary>Lets go of everything (the bot leaves, or its character is gone).</summary>
    public void Stop()
    {
        Release("Fire");
        Release("Reload");
        Look(0f, 0f);
        target = null;
    }

    private void Dead(double now)
    {
        if (!wasDead)
        {
            wasDead = true;
            target = null;
            Release("Fire");
            Look(0f, 0f);
            Stick(0f, 0f);
        }
        var button = world.GetSingleton<GuiManager>()?.respawn_button;
        if (button == null || !button.IsInteractable) return;
        // The button unlocks after two seconds; a player takes a moment more to press it.
        if (double.IsPositiveInfinity(respawnAt)) respawnAt = now + 0.3 + random.NextDouble() * 0.7;
        if (now >= respawnAt)
        {
            respawnAt = double.PositiveInfinity;
            button.Click();
        }
    }

    private void ChooseWeapon(WeaponManager weapons, double now)
    {
        if (now >= nextWeaponChange)
        {
            nextWeaponChange = now + 12 + random.NextDouble() * 14;
            wantedSlot = weaponChoices[random.Next(weaponChoices.Length)];
        }
        // A press shows in the weapon manager's next frame: wait for it before pressing again, or the switch runs past.
        if (weapons.current_local_weapon != wantedSlot && wantedSlot < weapons.weapons.Length && now >= nextSwitchPress)
        {
            Tap("NextWeapon");
            nextSwitchPress = now + 0.12;
        }
    }

    private void ReloadWhenIdle(WeaponManager weapons)
    {
        if (weapons.CurrentWeapon is { } w && w.AMMO_IN_CLIP < w.CLIP_SIZE / 2 && w.HAS_AMMO > 0 && !w.IS_RELOADING) PressReload();
    }

    /// <summary>Nobody in sight: head for the nearest enemy, as a player who knows the map would; false when there is none.</summary>
    private bool Hunt(SceneObject self, Transform eye, double now)
    {
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var other in world.FindComponents<PlayerManager>())
        {
            var obj = other.SceneObject;
            if (obj == self || IsDead(obj)) continue;
            float d = Vector3.DistanceSquared(self.Transform.Position, obj.Transform.Position);
            if (d < best) (best, nearest) = (d, obj);
        }
        if (nearest == null)
        {
            Look(0f, 0f);
            return false;
        }
        var level = nearest.Transform.Position with { Y = eye.Position.Y };
        var (yaw, pitch) = Errors(eye, level);
        Look(Math.Clamp(yaw * 0.08f / 1.5f, -2f, 2f), Math.Clamp(pitch * 0.1f / 5f, -0.5f, 0.5f));
        if (now >= nextStrafe)
        {
            nextStrafe = now + 0.8 + random.NextDouble() * 1.7;
            strafe = (float)(random.NextDouble() * 0.8 - 0.4);
            if (random.NextDouble() < 0.25) world.Input.GetOrRegisterButton("Jump").Tap();
        }
        Stick(strafe, 1f);
        return true;
    }

    private void Move(float distance, double now)
    {
        if (now >= nextStrafe)
        {
            nextStrafe = now + 0.8 + random.NextDouble() * 1.7;
            strafe = random.NextDouble() < 0.5 ? -1f : 1f;
            if (random.NextDouble() < 0.15) world.Input.GetOrRegisterButton("Jump").Tap();
        }
        float forward = distance > 18f ? 1f : distance < 6f ? -0.6f : 0.15f;
        var dir = new Vector2(strafe * 0.8f, forward);
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        Stick(dir.X, dir.Y);
    }

    private static float AimHeight(Weapon? w, float distance) => w?.type switch
    {
        // Launchers go for the feet, where the blast catches; the grenade's arc wants a little lead upwards.
        WeaponType.RPG => 0.2f,
        WeaponType.GrenadeLauncher => 0.2f + distance * 0.06f,
        _ => ChestHeight,
    };

    /// <summary>Degrees to turn right and to look up to face <paramref name="point"/>.</summary>
    public static (float Yaw, float Pitch) Errors(Transform eye, Vector3 point)
    {
        var to = point - eye.Position;
        if (to.LengthSquared() < 1e-6f) return (0f, 0f);
        var dir = Vector3.Normalize(to);
        var fwd = eye.Forward;
        float yawNow = MathF.Atan2(fwd.X, fwd.Z), yawWanted = MathF.Atan2(dir.X, dir.Z);
        float yaw = Mathx.DeltaAngle(yawNow * Mathx.Rad2Deg, yawWanted * Mathx.Rad2Deg);
        float pitch = (MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f))) * Mathx.Rad2Deg;
        return (yaw, pitch);
    }

    private SceneObject? NearestVisibleEnemy(SceneObject self, Vector3 eye)
    {
        SceneObject? best = null;
        float bestDistance = SightRange;
        foreach (var other in world.FindComponents<PlayerManager>())
        {
            var obj = other.SceneObject;
            if (obj == self || IsDead(obj) || !obj.ActiveInHierarchy) continue;
            float d = Vector3.Distance(self.Transform.Position, obj.Transform.Position);
            if (d >= bestDistance || !Visible(self, obj, eye)) continue;
            best = obj;
            bestDistance = d;
        }
        return best;
    }

    // Only the owner's copy keeps the health flag; every copy shows the death pose.
    private static bool IsDead(SceneObject character) =>
        character.GetComponent<PlayerManager>() is { death: true } || character.GetComponent<Animator>()?.GetBool("death") == true;

    private static bool Visible(SceneObject self, SceneObject other, Vector3 eye)
    {
        var chest = other.Transform.Position + Vector3.UnitY * ChestHeight;
        var to = chest - eye;
        float length = to.Length();
        if (length < 1e-3f) return true;
        var hits = Physics.RaycastAll(eye, to / length, length + 0.5f);
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var hit in hits)
        {
            var obj = PlayerManager.HitObject(hit);
            if (obj == self || obj.Transform.IsChildOf(self.Transform)) continue;
            return obj == other || obj.Transform.IsChildOf(other.Transform);
        }
        return false;
    }

    private float Signed() => (float)(random.NextDouble() * 2.0 - 1.0);

    private void Look(float x, float y)
    {
        world.Input.GetOrRegisterAxis("Mouse X").Update(x);
        world.Input.GetOrRegisterAxis("Mouse Y").Update(y);
    }

    private void Stick(float x, float y)
    {
        world.Input.GetOrRegisterAxis("Horizontal").Update(x);
        world.Input.GetOrRegisterAxis("Vertical").Update(y);
    }

    private void Hold(string button)
    {
        var b = world.Input.GetOrRegisterButton(button);
        if (!b.Held) b.Pressed();
    }

    private void Release(string button)
    {
        var b = world.Input.GetOrRegisterButton(button);
        if (b.Held) b.Released();
    }

    private void PressReload() => Hold("Reload");

    private void Tap(string button) => world.Input.GetOrRegisterButton(button).Tap();
}
