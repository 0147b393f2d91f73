namespace Sandlot.Game.Vehicles;

/// <summary>
/// The engine note from a table of gear speeds (ascending, miles per hour): within band i the
/// pitch rises with the fraction of the band, on a base that grows with the gear held before.
/// </summary>
public static class CarEngineSound
{
    /// <summary>
    /// One update: the new pitch and gear, or <paramref name="pitch"/> and <paramref name="gear"/>
    /// unchanged when the table is empty or starts above the speed. At or above the table's last
    /// entry the top band's pitch is held, as if the speed stood at that entry.
    /// </summary>
    public static (float pitch, int gear) Step(float[] ratios, float speed, float pitch, int gear)
    {
        int baseGear = gear;
        for (int i = 0; i < ratios.Length; i++)
        {
            if (ratios[i] > speed) break;
            if (i + 1 >= ratios.Length)
            {
                // Past the table: the top band's pitch at its upper end (a one-entry table has no band).
                if (i > 0) pitch = 1f + 0.3f * (baseGear + 1);
                break;
            }
            float lower = i == 0 ? 0f : ratios[i];
            float upper = ratios[i + 1];
            baseGear = gear;
            pitch = (speed - lower) / (upper - lower) + 0.3f * (gear + 1);
            gear = i;
        }
        return (pitch, gear);
    }
}
