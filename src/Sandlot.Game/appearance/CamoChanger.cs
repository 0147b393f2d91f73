using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Appearance;

/// <summary>
/// The camouflage chooser of the menu: pick a weapon, step through the camouflages, see the
/// weapon turn on its stand in the chosen one; each step stores "CurCamo" + the weapon's name.
/// </summary>
public sealed class CamoChanger : Component
{
    /// <summary>Weapon object names with their model builders, in menu order.</summary>
    public List<(string Name, Action<Transform> Model)> weapons = [];

    public string[] camos = CamoMaterials.Names;

    public Transform? weaponSocket;

    public int currentWeaponIndex;

    public int currentCamoIndex;

    public SceneObject? weaponGM;

    public UiText? weaponName;

    public UiText? camoName;

    public string CurrentWeapon => weapons[currentWeaponIndex].Name;

    public string CurrentCamo => camos[currentCamoIndex];

    protected override void OnStart()
    {
        if (weapons.Count == 0 || camos.Length == 0)
        {
            World.Log.Write("CamoChanger: no weapons or camouflages to choose from");
            return;
        }
        LoadWeapon();
    }

    public void NextWeapon() => StepWeapon(1);

    public void PrevWeapon() => StepWeapon(-1);

    public void NextCamo() => StepCamo(1);

    public void PrevCamo() => StepCamo(-1);

    /// <summary>The stored choice of the current weapon; a name the build lacks shows (but is not saved) as "default".</summary>
    public void LoadWeapon()
    {
        var stored = ApplyCamoInGame.StoredChoice(World.Settings, CurrentWeapon);
        int i = Array.IndexOf(camos, stored);
        currentCamoIndex = i < 0 ? 0 : i;
        Show();
    }

    public void Show()
    {
        if (weaponGM != null && weaponGM.Exists) World.Destroy(weaponGM);
        var obj = World.Create(CurrentWeapon, weaponSocket);
        weapons[currentWeaponIndex].Model(obj.Transform);
        CamoMaterials.Apply(obj, CurrentCamo);
        obj.AddComponent<Social.RotateVisual>().speed = 40f;
        obj.AddComponent<Social.RotateObjectOnTouch>();
        weaponGM = obj;
        if (weaponName != null) weaponName.Text = CurrentWeapon;
        if (camoName != null) camoName.Text = DisplayName(CurrentCamo);
    }

    private void StepWeapon(int delta)
    {
        if (weapons.Count == 0) return;
        currentWeaponIndex = Wrap(currentWeaponIndex + delta, weapons.Count);
        LoadWeapon();
    }

    private void StepCamo(int delta)
    {
        if (weapons.Count == 0 || camos.Length == 0) return;
        currentCamoIndex = Wrap(currentCamoIndex + delta, camos.Length);
        Show();
        World.Settings.SetString(SettingsKeys.CurCamoPrefix + CurrentWeapon, CurrentCamo);
        World.Settings.Flush();
    }

    /// <summary>"TigerStripe" reads "Tiger stripe"; "default" reads as what it means.</summary>
    public static string DisplayName(string camo)
    {
        if (camo == SettingsKeys.DefaultCamo) return "No camouflage";
        var text = new System.Text.StringBuilder();
        foreach (char c in camo)
        {
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ').Append(char.ToLowerInvariant(c));
            else text.Append(c);
        }
        return text.ToString();
    }

    private static int Wrap(int i, int n) => i - (int)MathF.Floor(i / (float)n) * n;
}
