using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Appearance;

/// <summary>
/// The skin chooser of the menu: steps through the skins, shows the current one on its stand and
/// stores its name in "Skin", which the game manager spawns the character from.
/// </summary>
public sealed class SkinChanger : Component
{
    public const string SKIN_KEY = SettingsKeys.Skin;

    public List<SkinData> skins = [];

    public Transform? skinsSocket;

    public Vector3 spawnLocalPos;

    public int currentSkinIndex;

    public SceneObject? skinGM;

    /// <summary>Shows the current skin's name beside the arrows.</summary>
    public UiText? skinName;

    public SkinData CurrentSkinData => skins[currentSkinIndex];

    protected override void OnStart() => LoadCurrentSkin();

    public void Next() => Step(1);

    public void Prev() => Step(-1);

    public int GetIndexByID(string id)
    {
        int i = skins.FindIndex(s => s.SkinID == id);
        return i < 0 ? 0 : i;
    }

    /// <summary>Shows the stored skin (the first when none or an unknown one is stored); saves nothing.</summary>
    public void LoadCurrentSkin()
    {
        if (skins.Count == 0)
        {
            World.Log.Write("SkinChanger: no skins to choose from");
            return;
        }
        if (World.Settings.HasKey(SKIN_KEY)) currentSkinIndex = GetIndexByID(World.Settings.GetString(SKIN_KEY));
        SpawnCurrentSkin();
    }

    public void SpawnCurrentSkin()
    {
        if (skinGM != null && skinGM.Exists) World.Destroy(skinGM);
        skinGM = World.Instantiate(CurrentSkinData.MenuModel, Vector3.Zero, Quaternion.Identity, skinsSocket);
        if (skinGM != null) skinGM.Transform.LocalPosition = spawnLocalPos;
        if (skinName != null) skinName.Text = CurrentSkinData.DisplayName;
    }

    public void SaveSkin()
    {
        World.Settings.SetString(SKIN_KEY, CurrentSkinData.SkinID);
        World.Settings.Flush();
    }

    private void Step(int delta)
    {
        if (skins.Count == 0) return;
        int n = skins.Count;
        int i = currentSkinIndex + delta;
        currentSkinIndex = i - (int)MathF.Floor(i / (float)n) * n;
        SpawnCurrentSkin();
        SaveSkin();
    }
}
