using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>
/// One weapon a character carries: its definition, set in the character template, and its live
/// clip, reserve and timers. Every client has its own copy; the counts mean something only on the
/// owner's, the timers and the fire sound serve the replay on the others.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>The name that marks the scoped rifle.</summary>
    public const string SniperName = "Sniper";

    public WeaponType type;

    /// <summary>Reserve bullets outside the clip.</summary>
    public int HAS_AMMO;
    public int CLIP_SIZE;
    public int AMMO_IN_CLIP;
    public float MOTION_TYPE_MOVEMENT_DIRECTIONAL;
    public float MOTION_TYPE_MOVEMENT_BASE;
    public float MOTION_TYPE_ATTACK;
    public float MOTION_TYPE_RELOAD;

    /// <summary>Seconds between two shots.</summary>
    public float ATTACK_RATE = 0.35f;

    /// <summary>Seconds a reload takes.</summary>
    public float RELOAD_RATE = 1f;

    /// <summary>Physics-step clock, seconds: the earliest next shot.</summary>
    public float NEXT_ATTACK_EVENT;

    /// <summary>Physics-step clock, seconds: the earliest next reload.</summary>
    public float NEXT_RELOAD_EVENT;

    /// <summary>Damage one ray deals to a player.</summary>
    public float damage;

    /// <summary>Viewport units: half-width of the aim spread on each screen axis.</summary>
    public float random;

    /// <summary>The character's network view; its ownership decides the owner-only steps.</summary>
    public NetworkView? network_view;

    /// <summary>Name of the sound played once per shot (see <see cref="CombatFx"/>).</summary>
    public string fire_sound = "";

    /// <summary>
    /// Whether holding "Fire" raises the character to its aiming pose. A tool that works where the
    /// view points (the construction tool) clears it, or the view would swing as the press begins.
    /// </summary>
    public bool aimsWhileFiring = true;

    public bool IS_ATTACKING => Time.FixedNow < NEXT_ATTACK_EVENT;
    public bool IS_RELOADING => Time.FixedNow < NEXT_RELOAD_EVENT;
    public bool CLIP_EMPTY => AMMO_IN_CLIP <= 0;
    public bool HAS_AMMO_BOOL => HAS_AMMO > 0;
    public bool CLIP_FULL => CLIP_SIZE == AMMO_IN_CLIP;

    private bool IsOwners => network_view == null || (network_view.IsMine && !network_view.IsSceneView);

    protected override void OnEnable()
    {
        if (IsOwners) OfferScope();
    }

    /// <summary>Offers the scope on the owner's screen for the scoped rifle, or switches it off and withdraws it for any other weapon.</summary>
    private void OfferScope()
    {
        var scope = FindScopeControl();
        if (Name == SniperName)
        {
            scope?.SetActive(true);
            return;
        }
        if (scope != null)
        {
            scope.GetComponent<SniperScopeToggle>()?.ZoomOut();
            scope.SetActive(false);
        }
        var main = Camera.MainOf(World);
        if (main != null) main.FieldOfView = SniperScopeToggle.UnzoomedFieldOfView;
    }

    private SceneObject? FindScopeControl() => Common.FindObject.InHud(World, SniperScopeToggle.ControlName);
}
