using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The six held flags of the helicopter's on-screen buttons, one set per client (world) and
/// shared by every helicopter there. The desktop keys feed the same flags.
/// </summary>
public sealed class ControlPanel
{
    public bool up, down, forward, back, left, right;

    public static ControlPanel Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var panel = world.GetSingleton<ControlPanel>();
        if (panel == null)
        {
            panel = new ControlPanel();
            world.SetSingleton(panel);
        }
        return panel;
    }

    public void UpTrue() => up = true;
    public void UpFalse() => up = false;
    public void DownTrue() => down = true;
    public void DownFalse() => down = false;
    public void ForwardTrue() => forward = true;
    public void ForwardFalse() => forward = false;
    public void BackTrue() => back = true;
    public void BackFalse() => back = false;
    public void LeftTrue() => left = true;
    public void LeftFalse() => left = false;
    public void RightTrue() => right = true;
    public void RightFalse() => right = false;
}
