using System.Diagnostics;

namespace Sandlot.Net.Tests;

/// <summary>
/// Waits on real sockets, threads and processes. A shared build machine can stall this process
/// for seconds, so a wait gives up only after a generous budget; it ends as soon as its condition
/// holds, so a passing run is no slower for it.
/// </summary>
public static class RealTime
{
    public const double Budget = 30;

    /// <summary>
    /// Pumps and checks until the condition holds or <paramref name="seconds"/> have passed. The
    /// condition gets one more pump and check after the time is up, so a stall that outlasts the
    /// budget does not fail a wait whose condition was met meanwhile.
    /// </summary>
    public static bool Until(Func<bool> condition, Action pump, double seconds = Budget)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            bool late = clock.Elapsed.TotalSeconds >= seconds;
            pump();
            if (condition()) return true;
            if (late) return false;
            Thread.Sleep(1);
        }
    }
}
