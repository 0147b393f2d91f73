namespace Sandlot.Game.Sandbox;

/// <summary>What a prop does when shot.</summary>
public enum PropType
{
    /// <summary>Inert: shots and blasts only push it.</summary>
    Default = 0,

    /// <summary>Explodes when hit.</summary>
    Explode = 1,
}
