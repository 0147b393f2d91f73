namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// The HUD's look sensitivity, which scales the camera's yaw input. The HUD manager implements it;
/// without a HUD the sensitivity is 1.
/// </summary>
public interface ILookSensitivity
{
    float sensitivity { get; }
}
