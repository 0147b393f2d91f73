using System.Collections;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Pickups;

/// <summary>
/// Keeps bonuses at the map's spawn points: the master client places one every few seconds at a
/// free point until <see cref="max_bonus_count"/> stand; every client counts the bonuses it sees,
/// so whoever becomes master next starts from the right picture.
/// </summary>
public sealed class BonusManager : Component, INetworkCallbacks
{
    public const string TemplateName = "Bonus";

    /// <summary>Seconds between two steps of the master client's loop.</summary>
    public const float LoopSeconds = 5f;

    public const float HpAmount = 50f;

    public static BonusManager? Instance => World.CurrentOrNull?.GetSingleton<BonusManager>();

    public int max_bonus_count;

    public Transform[] spawn_points = [];

    public int number_bonus;

    public bool[] spawn_points_bool = [];

    public GameManager? game_manager;

    // Bonuses standing on each point: a stale picture can put two on one point, and the first to
    // go must not mark the point free under the second.
    private int[] occupants = [];
    private Routine? loop;

    protected override void OnCreate()
    {
        World.SetSingleton(this);
        spawn_points_bool = new bool[spawn_points.Length];
        occupants = new int[spawn_points.Length];
        game_manager = GetComponent<GameManager>();
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<BonusManager>() == this) World.SetSingleton<BonusManager>(null);
    }

    protected override void OnStart()
    {
        if (Network.IsMasterClient) StartLoop();
    }

    public void AddBonus(int spawn_point)
    {
        Fit();
        if (!ValidPoint(spawn_point, nameof(AddBonus))) return;
        number_bonus++;
        occupants[spawn_point]++;
        spawn_points_bool[spawn_point] = true;
    }

    public void DeleteBonus(int spawn_point)
    {
        Fit();
        if (!ValidPoint(spawn_point, nameof(DeleteBonus))) return;
        number_bonus = Math.Max(0, number_bonus - 1);
        occupants[spawn_point] = Math.Max(0, occupants[spawn_point] - 1);
        spawn_points_bool[spawn_point] = occupants[spawn_point] > 0;
    }

    /// <summary>Gives the local player what the bonus type gives; an unknown type gives nothing.</summary>
    public void UseBonus(int type)
    {
        var player = game_manager?.player;
        if (player == null || !player.Exists) return;
        switch ((BonusType)type)
        {
            case BonusType.Hp:
                player.GetComponent<IAddHp>()?.AddHp(HpAmount);
                break;
            case BonusType.M4A1 or BonusType.AK47 or BonusType.Shotgun or BonusType.RPG:
                player.GetComponentInChildren<IAddWeapon>()?.AddWeapon(type);
                break;
        }
    }

    /// <summary>
    /// A free point: from a random start, the first clear flag walking forward and wrapping; −1
    /// when every point is taken (the loop then skips its step).
    /// </summary>
    public int GetRandomPoint()
    {
        Fit();
        int n = spawn_points.Length;
        if (n == 0) return -1;
        int start = World.Random.Next(n);
        for (int i = 0; i < n; i++)
        {
            int p = (start + i) % n;
            if (!spawn_points_bool[p]) return p;
        }
        return -1;
    }

    public IEnumerator MasterClientLogic()
    {
        while (Network.IsMasterClient)
        {
            if (number_bonus < max_bonus_count && GetRandomPoint() is var p and >= 0)
            {
                int t = World.Random.Next(5);
                var point = spawn_points[p];
                Network.ClientOrNull?.InstantiateSceneObject(TemplateName, point.Position, point.Rotation, 0, [t, p]);
            }
            yield return Wait.Seconds(LoopSeconds);
        }
        loop = null;
    }

    void INetworkCallbacks.OnMasterClientSwitched(Player newMaster)
    {
        World.Log.Write("SwithMasterClient");
        if (!Network.IsMasterClient) return;
        // Pickups the old master accepted no answer to: settle them before counting on the picture.
        foreach (var bonus in World.FindComponents<Bonus>()) bonus.SettleAsNewMaster();
        StartLoop();
    }

    private void StartLoop()
    {
        if (loop is { Running: true }) return;
        loop = StartRoutine(MasterClientLogic());
    }

    // The flags are made on creation from the points; points given later (by code rather than
    // the scene) would leave them short, and every count past their end would throw.
    private void Fit()
    {
        int n = spawn_points.Length;
        if (spawn_points_bool.Length == n && occupants.Length == n) return;
        Array.Resize(ref spawn_points_bool, n);
        Array.Resize(ref occupants, n);
    }

    private bool ValidPoint(int p, string what)
    {
        if (p >= 0 && p < spawn_points_bool.Length) return true;
        World.Log.Write($"{what}: no bonus spawn point {p}; ignored");
        return false;
    }
}
