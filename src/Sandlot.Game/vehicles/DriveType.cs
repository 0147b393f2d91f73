namespace Sandlot.Game.Vehicles;

/// <summary>Which wheels a car's engine turns.</summary>
public enum DriveType
{
    RWD = 0,
    FWD = 1,
    AWD = 2,
}
