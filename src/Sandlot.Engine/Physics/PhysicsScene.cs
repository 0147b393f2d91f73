using System.Numerics;

namespace Sandlot.Engine;

/// <summary>The physics world of one engine world.</summary>
public sealed partial class PhysicsScene
{
    private readonly World world;

    internal PhysicsScene(World world) => this.world = world;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries report triggers when they pass <see cref="TriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal void Step(float dt) { }

    internal void DispatchEvents() { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();

    public bool CheckSphere(Vector3 center, float radius, int layerMask, TriggerInteraction triggers) =>
        throw new NotImplementedException();
}
