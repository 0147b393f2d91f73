using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Sandbox;
using Sandlot.Net;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The seat every vehicle kind shares. A press of the enter button only asks the master client for
/// the seat; the master grants it to the first asker in its order and tells every client who sits
/// there, so two players pressing at once end with one driver everywhere. The winner then takes
/// the vehicle's view, records it in "curVehicleViewId", switches HUD and camera and gives up its
/// character; the leave button reverses that at the vehicle's exit point.
/// </summary>
public abstract class VehicleSeat : Component, INetworkCallbacks
{
    /// <summary>The owner number a parked vehicle is handed to; it names no particular player.</summary>
    public const int ParkedOwner = 5;

    /// <summary>An unanswered claim (the master left meanwhile) is dropped after this many seconds.</summary>
    public const float ClaimTimeout = 3f;

    public const string CharacterTemplate = "MyPlayer";

    /// <summary>True only on the seated player's client, from get in to get out.</summary>
    public bool canDrive;

    /// <summary>The local character while it stands in the volume of this free vehicle.</summary>
    public SceneObject? curPlayer;

    /// <summary>Who sits in the vehicle as this client knows it; 0 when free. Only the master's word sets it.</summary>
    public int driverActor;

    private bool claimPending;
    private double claimedAt;
    private Action? getIn;
    private Action? getOut;

    public abstract VehicleHud Hud { get; }

    /// <summary>This client's copy of whether someone sits here.</summary>
    public bool Occupied => driverActor != 0;

    /// <summary>A claim sent to the master and not answered yet.</summary>
    public bool ClaimPending => claimPending;

    public NetworkView? View => GetComponent<NetworkView>();

    protected abstract string ClaimCall { get; }
    protected abstract string TakenCall { get; }
    protected abstract string FreeCall { get; }

    /// <summary>The kind's camera and sound on (seated) or off.</summary>
    protected abstract void SwitchKind(bool seated);

    protected override void OnTriggerEnter(Collider other) => Candidate(other);

    protected override void OnTriggerStay(Collider other) => Candidate(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalCharacter(other)) return;
        curPlayer = null;
        var hud = FindObject.Hud(World);
        VehicleHud.Set(hud, Hud.EnterButton, false);
        VehicleHud.Set(hud, VehicleHud.Locked, false);
    }

    protected override void OnFrame()
    {
        // A character removed inside the volume (a respawn, a fall) sends no exit: drop its prompt here.
        if (curPlayer is { Exists: false })
        {
            curPlayer = null;
            var hud = FindObject.Hud(World);
            VehicleHud.Set(hud, Hud.EnterButton, false);
            VehicleHud.Set(hud, VehicleHud.Locked, false);
        }
        if (claimPending && World.Clock.Time - claimedAt > ClaimTimeout)
        {
            World.Log.Write($"{SceneObject.Name}: seat claim unanswered; still on foot");
            claimPending = false;
        }
    }

    private static bool IsLocalCharacter(Collider other) =>
        other.SceneObject is { Tag: Tags.Player } o && o.GetComponent<NetworkView>() is { IsMine: true };

    private void Candidate(Collider other)
    {
        if (!IsLocalCharacter(other)) return;
        var hud = FindObject.Hud(World);
        // A claim in flight shows the vehicle as taken until the master answers.
        if (Occupied || claimPending)
        {
            VehicleHud.Set(hud, Hud.EnterButton, false);
            VehicleHud.Set(hud, VehicleHud.Locked, true);
            return;
        }
        curPlayer = other.SceneObject;
        VehicleHud.Set(hud, Hud.EnterButton, true);
        VehicleHud.Set(hud, VehicleHud.Locked, false);
        Bind(hud, Hud.EnterButton, getIn ??= GetIn);
        Bind(hud, Hud.LeaveButton, getOut ??= GetOut);
    }

    private static void Bind(SceneObject? hud, string name, Action handler)
    {
        if (FindObject.Find<UiButton>(hud, name) is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    /// <summary>The enter button: asks the master client for the seat.</summary>
    public void GetIn()
    {
        if (Occupied || claimPending || curPlayer is not { Exists: true } || View is not { } view) return;
        claimPending = true;
        claimedAt = World.Clock.Time;
        view.RPC(ClaimCall, RpcTarget.MasterClient);
    }

    /// <summary>On the master: the first claim of a free seat wins; a later one hears who has it.</summary>
    protected void OnClaim(MessageInfo info)
    {
        if (!Network.IsMasterClient || info.Sender is not { } sender || View is not { } view) return;
        if (Occupied) view.RPC(TakenCall, RpcTarget.All, driverActor);
        else view.RPC(TakenCall, RpcTarget.All, sender.ActorNumber);
    }

    protected void OnTaken(int driver, MessageInfo info)
    {
        if (info.Sender is not { IsMasterClient: true })
        {
            World.Log.Write($"{SceneObject.Name}: \"{TakenCall}\" from {info.Sender?.ToString() ?? "nobody"}, not the master client; dropped");
            return;
        }
        driverActor = driver;
        if (!claimPending) return;
        claimPending = false;
        if (driver == Network.LocalPlayer?.ActorNumber) Seat();
    }

    protected void OnFree(MessageInfo info)
    {
        // Only the driver or the master may free a seat; a stray free would seat a second player.
        int sender = info.Sender?.ActorNumber ?? 0;
        if (sender != driverActor && info.Sender is not { IsMasterClient: true }) return;
        driverActor = 0;
    }

    private void Seat()
    {
        var view = View!;
        var character = curPlayer;
        var local = Network.LocalPlayer!;
        if (character is not { Exists: true })
        {
            // The character went (a death, a respawn) while the claim was out: give the seat back.
            view.RPC(FreeCall, RpcTarget.All);
            return;
        }
        view.TransferOwnership(local);
        PlayerProperties.SetInt(local, PropiertiesKeys.CurVehicleViewId, view.ViewID);
        Hud.ToVehicle(World);
        character.GetComponent<CharacterStartup>()?.camera?.SetActive(false);
        SwitchKind(seated: true);
        canDrive = true;
        Network.Destroy(character);
        curPlayer = null;
    }

    /// <summary>The leave button: a new character at the exit point, the seat free for everyone.</summary>
    public void GetOut()
    {
        // The leave buttons are shared by every vehicle of a kind: only the seated one answers.
        if (!canDrive) return;
        View!.TransferOwnership(ParkedOwner);
        Leave(ExitPoint(), Quaternion.Identity);
    }

    /// <summary>Puts the driver back on foot at <paramref name="at"/> and frees the seat; the vehicle keeps its owner.</summary>
    public void Leave(Vector3 at, Quaternion rotation)
    {
        if (!canDrive) return;
        PlayerProperties.SetInt(Network.LocalPlayer, PropiertiesKeys.CurVehicleViewId, -1);
        Hud.ToFoot(World);
        canDrive = false;
        var character = Network.Instantiate(CharacterTemplate, at, rotation);
        if (World.GetSingleton<GameManager>() is { } gm) gm.player = character;
        View!.RPC(FreeCall, RpcTarget.All);
        SwitchKind(seated: false);
        curPlayer = null;
    }

    /// <summary>
    /// A crash, decided by the driver's client: the driver stands at <paramref name="at"/> again and
    /// the master removes the vehicle for the room (late joiners included).
    /// </summary>
    public void Crash(Vector3 at, Quaternion rotation)
    {
        if (!canDrive) return;
        Leave(at, rotation);
        View!.RPC(nameof(RemoveVehicle), RpcTarget.MasterClient);
    }

    /// <summary>On the master: removes the vehicle when its driver asks; nobody else may.</summary>
    [RemoteCall]
    public void RemoveVehicle(MessageInfo info)
    {
        if (!Network.IsMasterClient || View is not { } view) return;
        if (info.Sender?.ActorNumber != view.OwnerActorNr)
        {
            World.Log.Write($"{SceneObject.Name}: removal asked by {info.Sender?.ToString() ?? "nobody"}, not its driver; refused");
            return;
        }
        Network.Destroy(SceneObject);
    }

    private Vector3 ExitPoint()
    {
        var normal = FindObject.Find(SceneObject, "Respawn");
        bool blocked = normal?.GetComponent<IsInsideObject>() is { InsideObject: true };
        var point = blocked ? FindObject.Find(SceneObject, "BackUpRespawn") : normal;
        return (point ?? SceneObject).Transform.Position;
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(Player player)
    {
        World.Log.Write("on connected called from car");
        if (!Network.IsMasterClient || View is not { } view) return;
        if (Occupied) view.RPC(TakenCall, RpcTarget.All, driverActor);
        else view.RPC(FreeCall, RpcTarget.All);
    }

    void INetworkCallbacks.OnPlayerLeftRoom(Player player)
    {
        World.Log.Write("on dc called from car");
        // Every client sees the same departure, so each frees the seat by itself; the vehicle stays where it stood.
        if (driverActor == player.ActorNumber) driverActor = 0;
    }
}
