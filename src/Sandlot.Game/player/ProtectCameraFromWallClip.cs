using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// Keeps the rig's camera in front of walls: probes from the pivot backwards and pulls the camera
/// in quickly when something is in the way, letting it back out slowly. Characters (bodies tagged
/// <see cref="dontClipTag"/>) never push it in. The aim offset of <see cref="p"/> brings it closer still.
/// </summary>
public sealed class ProtectCameraFromWallClip : Component
{
    /// <summary>Smoothing time, seconds, when the camera must come closer.</summary>
    public float clipMoveTime = 0.05f;

    /// <summary>Smoothing time, seconds, when the camera may move back out.</summary>
    public float returnTime = 0.4f;
    public float sphereCastRadius = 0.1f;
    public float closestDistance = 0.5f;
    public bool protecting;
    public string dontClipTag = "Player";
    public Transform? cam;
    public Transform? pivot;
    public float originalDist;
    public float moveVelocity;
    public float currentDist;
    public CameraOrbitMy? p;

    protected override void OnStart()
    {
        cam = SceneObject.GetComponentInChildren<Camera>()?.Transform;
        pivot = cam?.Parent;
        if (cam == null) return;
        originalDist = cam.LocalPosition.Length();
        currentDist = originalDist;
    }

    protected override void OnAfterFrame()
    {
        if (cam == null || pivot == null) return;
        float targetDist = originalDist;
        var forward = pivot.Forward;
        var direction = -forward;
        var origin = pivot.Position + forward * sphereCastRadius;

        RaycastHit[] hits;
        if (AnyCountingOverlap(origin))
        {
            // Already touching something at the pivot: a sphere cast would hit it at once, so a
            // thin ray from a little further forward finds what lies behind.
            origin += forward * sphereCastRadius;
            hits = Physics.RaycastAll(origin, direction, originalDist - sphereCastRadius);
        }
        else
        {
            hits = Physics.SphereCastAll(origin, sphereCastRadius, direction, originalDist + sphereCastRadius);
        }

        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        bool found = false;
        float nearest = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Distance < nearest && Counts(hit.Collider))
            {
                nearest = hit.Distance;
                targetDist = -pivot.InverseTransformPoint(hit.Point).Z;
                found = true;
            }
        }
        protecting = found;

        float offset = p?.cameraPositionOffset_current ?? 0f;
        float smoothTime = currentDist > targetDist ? clipMoveTime : returnTime;
        currentDist = Mathx.SmoothDamp(currentDist, targetDist - offset, ref moveVelocity, smoothTime, Time.Delta);
        // Not Math.Clamp: a template with originalDist below closestDistance must not throw.
        currentDist = MathF.Min(MathF.Max(currentDist, closestDistance), originalDist);
        cam.LocalPosition = new Vector3(0f, 0f, -currentDist);
    }

    private bool AnyCountingOverlap(Vector3 origin)
    {
        foreach (var c in Physics.OverlapSphere(origin, sphereCastRadius))
        {
            if (Counts(c)) return true;
        }
        return false;
    }

    /// <summary>Solid colliders block the camera unless their body carries the don't-clip tag.</summary>
    private bool Counts(Collider collider)
    {
        if (collider.IsTrigger) return false;
        var body = collider.AttachedRigidbody;
        return body == null || !body.SceneObject.CompareTag(dontClipTag);
    }
}
