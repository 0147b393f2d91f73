using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Appearance;

/// <summary>
/// Dresses one weapon of the character in its camouflage: on the owner's client the stored choice
/// when the weapon is first shown; on the other clients the name the owner's weapon stream carries.
/// </summary>
public sealed class ApplyCamoInGame : Component
{
    /// <summary>On the owner, the name applied at start (null if none); elsewhere the name last received.</summary>
    public string? curCamo;

    public bool doOnce;

    // What the meshes wear on this copy, so a stream tick that repeats the name costs nothing.
    private string? shown;

    /// <summary>Gives every weapon of the manager this component and joins it to the weapon stream.</summary>
    public static void AttachTo(WeaponManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        foreach (var w in manager.weapons) w.SceneObject.AddComponent<ApplyCamoInGame>();
        manager.CurrentCamo = static w => w.GetComponent<ApplyCamoInGame>()?.curCamo;
        manager.ReceiveCamo = static (w, name) => w.GetComponent<ApplyCamoInGame>()?.Receive(name);
    }

    /// <summary>The stored choice of this weapon: "CurCamo" + its object's name, "default" when absent.</summary>
    public static string StoredChoice(SettingsStore settings, string weaponName) =>
        settings.GetString(SettingsKeys.CurCamoPrefix + weaponName, SettingsKeys.DefaultCamo);

    protected override void OnStart()
    {
        if (GetComponentInParent<NetworkView>() is not { IsMine: true } || doOnce) return;
        var v = StoredChoice(World.Settings, Name);
        if (v == SettingsKeys.DefaultCamo) return;
        doOnce = true;
        World.Log.Write(v);
        // A stored name this build has no material for (an older or newer version's): the
        // weapon keeps its own look rather than losing every material.
        if (!CamoMaterials.Apply(SceneObject, v))
        {
            World.Log.Write($"ApplyCamoInGame: no camouflage \"{v}\" for {Name}; its own look kept");
            return;
        }
        curCamo = v;
        shown = v;
    }

    /// <summary>The stream's name for this weapon: stored, and put on when it changes.</summary>
    public void Receive(string? name)
    {
        curCamo = name;
        if (name != null && name != shown) SendCamoOverNetwork();
    }

    /// <summary>Puts the received name on the weapon; a name no material has leaves the look as it is.</summary>
    public void SendCamoOverNetwork()
    {
        var n = curCamo?.Replace(" (Instance)", "", StringComparison.Ordinal);
        if (n == null) return;
        if (CamoMaterials.Apply(SceneObject, n)) shown = n;
        else if (shown != n)
        {
            shown = n;
            World.Log.Write($"ApplyCamoInGame: no camouflage \"{Shorten(n)}\" from the stream; {Name} unchanged");
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
