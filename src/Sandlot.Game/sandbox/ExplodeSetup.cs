namespace Sandlot.Game.Sandbox;

/// <summary>The blast of one prop. Held by value inside the prop; <see cref="explode"/> latches once.</summary>
public struct ExplodeSetup
{
    /// <summary>The blast sets off other exploding props within its radius.</summary>
    public bool chain_reaction;

    /// <summary>Latched when the sequence starts on this client; never cleared.</summary>
    public bool explode;

    /// <summary>Damage to a character at most 1 unit away; farther, damage divided by the distance.</summary>
    public float damage;

    /// <summary>Units; also the radius of the push given to other props.</summary>
    public float radius;

    /// <summary>Template of a local effect spawned at the blast; empty for none.</summary>
    public string explosion_particle;
}
