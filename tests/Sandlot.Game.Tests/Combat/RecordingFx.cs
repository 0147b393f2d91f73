/*
 * Replaces the visible and audible side of combat with a list of strings, so tests can count
 * effects without drawing or playing anything.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;

namespace Sandlot.Game.Tests.Combat;

/// <summary>Remembers what combat asked to show and play, by name.</summary>
internal sealed class RecordingFx : ICombatFx
{
    /// <summary>
    /// Entries keep call order and nothing here clears them, so a count covers the recorder's whole
    /// life.
    /// </summary>
    public List<string> Calls { get; } = [];

    public int Count(string call) => Calls.Count(c => c == call);

    public void MuzzleFlash(SceneObject weapon, Vector3 muzzle, Vector3 direction) => Calls.Add("MuzzleFlash");
    public void Tracer(Vector3 from, Vector3 to) => Calls.Add("Tracer");
    public void HitSpark(Vector3 position, Vector3 normal) => Calls.Add("HitSpark");
    public void Blood(Vector3 position, Vector3 normal) => Calls.Add("Blood");
    public void FlameOn(SceneObject flame) => Calls.Add("FlameOn");
    public void FlameOff(SceneObject flame) => Calls.Add("FlameOff");
    public void ProjectileTrail(SceneObject projectile) => Calls.Add("ProjectileTrail");
    public void Explosion(Vector3 position, float radius) => Calls.Add("Explosion");
    /// <summary>
    /// The prefix keeps a sound apart from an effect of the same name, because Count compares whole
    /// strings.
    /// </summary>
    public void PlaySound(string name, Vector3 position) => Calls.Add("sound:" + name);
    public void CameraShake(Vector3 origin, float strength) => Calls.Add("CameraShake");
}
