namespace Sandlot.Engine;

/// <summary>
/// A service stepped by the world around the component moments, such as the network client
/// (receive before the frame, send after it).
/// </summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;

    void BeforeFrame(World world);

    void AfterFrame(World world);
}
