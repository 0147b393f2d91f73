using System.Collections;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>
/// A character's weapons: the slots, which is selected and which are owned, fire and reload input,
/// ammunition and its readout, and the animator's attack and reload flags. The owner's copy decides;
/// the others follow its stream and replay the firing (see the partial files).
/// </summary>
public sealed partial class WeaponManager : Component, IWeaponMotionTypes, IAddWeapon
{
    /// <summary>The slot of the gravity gun: always owned, never fires.</summary>
    public const int GravityGunSlot = 0;

    /// <summary>The scoped rifle's slot: its rifle shoots the exact screen centre.</summary>
    public const int SniperSlot = 6;

    /// <summary>The slot other clients treat as the flamethrower.</summary>
    public const int FlameThrowerSlot = 8;

    public Weapon[] weapons = [];
    public SceneObject? FlameThrowerFlame;
    public int current_local_weapon;
    public int current_network_weapon;

    /// <summary>Optional effect templates made on each hit, besides the world's <see cref="ICombatFx"/>.</summary>
    public string? hit_particle;
    public string? blood_particle;
    public Transform? rpg_point;
    public Transform? grenadelauncher_point;
    public Weapon? FlameThrower;
    public bool attack;
    public bool reload;
    public bool network_attack;
    public bool network_local_attack;
    public Animator? animator;
    public AudioSource? fire_audio_source;
    public PlayerManager? player_manager;
    public GuiManager? gui_manager;
    public PlayerMyController? player_controller;
    public IGravityGunHold? gravi_gun;
    public bool[] has_weapons = [];

    /// <summary>Seconds the flame stays after the firing flag last was set, so the short pause of each shot does not blink it.</summary>
    public const float FlameHold = 0.2f;

    private bool subscribed;
    private bool badSlotLogged;
    private float flameUntil = float.NegativeInfinity;

    // The aim button's own on/off state: the aiming flag is rewritten every frame from fire, the
    // gravity gun and this, so the toggle is kept here rather than lost under the rewrite.
    private bool aimToggled;
    private bool flameShown;

    public int current_weapon => IsMine ? current_local_weapon : current_network_weapon;

    public Weapon? CurrentWeapon => current_weapon >= 0 && current_weapon < weapons.Length ? weapons[current_weapon] : null;

    public bool IS_RELOADING => CurrentWeapon?.IS_RELOADING ?? false;
    public float MOTION_TYPE_MOVEMENT_DIRECTIONAL => CurrentWeapon?.MOTION_TYPE_MOVEMENT_DIRECTIONAL ?? 0f;
    public float MOTION_TYPE_MOVEMENT_BASE => CurrentWeapon?.MOTION_TYPE_MOVEMENT_BASE ?? 0f;
    public float MOTION_TYPE_ATTACK => CurrentWeapon?.MOTION_TYPE_ATTACK ?? 0f;
    public float MOTION_TYPE_RELOAD => CurrentWeapon?.MOTION_TYPE_RELOAD ?? 0f;

    private bool IsMine => CharacterOwnership.IsMine(this);

    private bool IsDead => player_manager?.death ?? false;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        fire_audio_source ??= GetComponent<AudioSource>();
        player_manager ??= GetComponent<PlayerManager>();
        player_controller ??= GetComponent<PlayerMyController>();
        gui_manager = World.GetSingleton<GuiManager>();
        has_weapons = new bool[weapons.Length];
        if (has_weapons.Length > 0) has_weapons[GravityGunSlot] = true;
    }

    protected override void OnStart()
    {
        if (!IsMine) return;
        if (weapons.Length > 0) gravi_gun = weapons[GravityGunSlot].GetComponent<IGravityGunHold>();
        gui_manager ??= World.GetSingleton<GuiManager>();
        if (gui_manager != null)
        {
            gui_manager.OnWeaponChanged += ChangeWeapon;
            subscribed = true;
        }
        UpdateBulletText();
    }

    protected override void OnDestroy()
    {
        if (subscribed && gui_manager != null) gui_manager.OnWeaponChanged -= ChangeWeapon;
        subscribed = false;
    }

    protected override void OnFrame()
    {
        if (IsMine)
        {
            if (!IsDead) OwnerStep();
        }
        else
        {
            ShowFlame(current_network_weapon == FlameThrowerSlot, network_attack);
            UpdateNetworkAttack();
        }
        if (animator == null) return;
        animator.SetBool("attack", IsMine ? attack : network_local_attack);
        if (IsMine) animator.SetBool("reload", reload);
    }

    private void OwnerStep()
    {
        if (Input.GetButtonDown("Aim")) aimToggled = !aimToggled;
        ShowFlame(FlameThrower != null && CurrentWeapon == FlameThrower, attack);
        if (ATTACK_CONDITION) TryAttack();
        // A pull of the trigger on an empty weapon with nothing left to load.
        if (Input.GetButtonDown("Fire") && current_local_weapon != GravityGunSlot && CurrentWeapon is { AMMO_IN_CLIP: <= 0, HAS_AMMO: <= 0, CLIP_SIZE: > 0 })
        {
            CombatFx.Of(World).PlaySound(CombatSounds.EmptyClick, Transform.Position);
        }
        if (RELOAD_CONDITION) TryReload();
        if (Input.GetButtonDown("NextWeapon"))
        {
            int next = current_local_weapon + 1;
            ChangeWeapon(next >= weapons.Length ? GravityGunSlot : next);
        }
        if (Input.GetButtonUp("Fire"))
        {
            attack = false;
            network_attack = false;
            animator?.SetBool("attack", false);
        }
        // The aim button also works the scope while the scoped rifle offers it.
        if (Input.GetButtonDown("Aim") && FindObject.InHud(World, SniperScopeToggle.ControlName) is { ActiveInHierarchy: true } scope
            && scope.GetComponent<SniperScopeToggle>()?.toggle is { } toggle)
        {
            toggle.IsOn = !toggle.IsOn;
        }
    }

    /// <summary>"Fire" is held; the character aims while it is, while the gravity gun holds a prop, or while the aim toggle is on.</summary>
    public bool ATTACK_CONDITION
    {
        get
        {
            bool fire = Input.GetButton("Fire");
            if (player_controller != null) player_controller.aiming = (gravi_gun?.take ?? false) || (fire && (CurrentWeapon?.aimsWhileFiring ?? true)) || aimToggled;
            return fire;
        }
    }

    /// <summary>A reload is asked for with "Reload" on a clip that is not full, or comes by itself on an empty clip once the shot is over.</summary>
    public bool RELOAD_CONDITION
    {
        get
        {
            var w = CurrentWeapon;
            if (w == null) return false;
            if (Input.GetButton("Reload") && w.AMMO_IN_CLIP != w.CLIP_SIZE) return true;
            return w.AMMO_IN_CLIP <= 0 && Time.FixedNow >= w.NEXT_ATTACK_EVENT;
        }
    }

    public void TryReload()
    {
        var w = CurrentWeapon;
        if (w == null || w.HAS_AMMO <= 0 || Time.FixedNow < w.NEXT_RELOAD_EVENT) return;
        reload = true;
        World.Log.Write("StartReload");
        w.NEXT_RELOAD_EVENT = Time.FixedNow + w.RELOAD_RATE;
        CombatFx.Of(World).PlaySound(CombatSounds.Reload, Transform.Position);
        StartRoutine(Delayed_ReloadFinish(w.RELOAD_RATE - 0.1f));
    }

    public IEnumerator Delayed_ReloadFinish(float time)
    {
        yield return Wait.Seconds(time);
        // The weapon current now: a switch during the wait refills the new one.
        if (CurrentWeapon is { } w) Refill(w);
        UpdateBulletText();
        yield return Wait.Seconds(0.1f);
        reload = false;
    }

    /// <summary>Moves what the clip lacks from the reserve; the sum of both never changes.</summary>
    public static void Refill(Weapon w)
    {
        int missing = w.CLIP_SIZE - w.AMMO_IN_CLIP;
        if (w.HAS_AMMO < missing)
        {
            w.AMMO_IN_CLIP += w.HAS_AMMO;
            w.HAS_AMMO = 0;
        }
        else
        {
            w.HAS_AMMO -= missing;
            w.AMMO_IN_CLIP = w.CLIP_SIZE;
        }
    }

    public IEnumerator Delayed_AttackFinish(float time)
    {
        yield return Wait.Seconds(time);
        attack = false;
    }

    /// <summary>A pickup: grants a weapon not owned (with two clips of reserve if it has none) and selects it, or adds two clips to one owned.</summary>
    public void AddWeapon(int number_weapon)
    {
        if (number_weapon < 0 || number_weapon >= weapons.Length) return;
        var w = weapons[number_weapon];
        if (!has_weapons[number_weapon])
        {
            has_weapons[number_weapon] = true;
            if (w.HAS_AMMO == 0) w.HAS_AMMO = 2 * w.CLIP_SIZE;
            ChangeWeapon(number_weapon);
            return;
        }
        w.HAS_AMMO += 2 * w.CLIP_SIZE;
        World.Log.Write($"AddWeapon: slot {number_weapon} reserve {w.HAS_AMMO}");
        UpdateBulletText();
    }

    /// <summary>Selects and shows a slot; a slot outside the list (a bad stream value) is ignored.</summary>
    public void ChangeWeapon(int number_weapon)
    {
        if (number_weapon < 0 || number_weapon >= weapons.Length)
        {
            // Said once: a broken owner streams the same bad slot many times a second.
            if (!IsMine && !badSlotLogged) World.Log.Write($"ChangeWeapon: no slot {number_weapon} on \"{Name}\"; ignored");
            badSlotLogged = true;
            return;
        }
        if (IsMine) current_local_weapon = number_weapon;
        else current_network_weapon = number_weapon;
        for (int i = 0; i < weapons.Length; i++)
        {
            if (i != number_weapon) weapons[i].SceneObject.SetActive(false);
        }
        weapons[number_weapon].SceneObject.SetActive(true);
        if (IsMine) UpdateBulletText();
    }

    public void OnPlayerDeath()
    {
        attack = false;
        network_attack = false;
        // The owner's step stops at death and would leave a burning flame behind.
        flameUntil = float.NegativeInfinity;
        ShowFlame(false, false);
        // The dead look through no scope, and the next character starts unzoomed.
        if (IsMine && FindObject.InHud(World, SniperScopeToggle.ControlName) is { } scope)
        {
            scope.GetComponent<SniperScopeToggle>()?.ZoomOut();
            scope.SetActive(false);
        }
    }

    public void UpdateBulletText()
    {
        if (!IsMine || CurrentWeapon is not { } w) return;
        var text = (gui_manager ??= World.GetSingleton<GuiManager>())?.bullets_text;
        if (text != null) text.Text = $"{w.AMMO_IN_CLIP}/{w.HAS_AMMO}";
    }

    /// <summary>The first owned slot at or after <paramref name="weapon"/>, wrapping to slot 0.</summary>
    public int GetCurrentWeapon(int weapon)
    {
        for (int i = Math.Max(0, weapon); i < weapons.Length; i++)
        {
            if (has_weapons[i]) return i;
        }
        return GravityGunSlot;
    }

    private void ShowFlame(bool flamer, bool firing)
    {
        if (flamer && firing) flameUntil = Time.Now + FlameHold;
        bool show = flamer && Time.Now < flameUntil;
        if (FlameThrowerFlame == null || show == flameShown) return;
        flameShown = show;
        FlameThrowerFlame.SetActive(show);
        if (show) CombatFx.Of(World).FlameOn(FlameThrowerFlame);
        else CombatFx.Of(World).FlameOff(FlameThrowerFlame);
    }
}
