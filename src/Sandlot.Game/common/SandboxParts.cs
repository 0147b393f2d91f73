namespace Sandlot.Game.Common;

/// <summary>
/// What weapons and the removal tool read of a prop: whether a gravity gun holds it (here or on
/// another client), and whether it is of the kind that blows up when shot. The prop component implements it.
/// </summary>
public interface IProp
{
    bool take { get; }
    bool local_take { get; }
    bool IsExplosive { get; }

    /// <summary>Frozen (kinematic) or free; the owner's choice reaches every copy.</summary>
    void SetKinematic(bool kinematic);
}

/// <summary>Marks the root object of a placed build piece; the build piece component implements it.</summary>
public interface IBuildPrefabType;

/// <summary>What the weapon manager reads of the gravity gun on slot 0: whether it holds a prop.</summary>
public interface IGravityGunHold
{
    bool take { get; }
}
