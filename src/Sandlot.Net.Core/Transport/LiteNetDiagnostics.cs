using LiteNetLib;

namespace Sandlot.Net.Transport;

/// <summary>
/// Takes over LiteNetLib's process-wide logger, which by default writes every rejected datagram
/// ("DataReceived: bad!", "Invalid FragmentsTotal") to the console: a flood of garbage would
/// flood the console too. Warnings and errors are counted and the first few are kept for the log.
/// </summary>
internal static class LiteNetDiagnostics
{
    private static long warnings;
    private static int installed;

    /// <summary>Datagrams LiteNetLib refused, in this process (garbage, oversized fragment sets).</summary>
    public static long Warnings => Interlocked.Read(ref warnings);

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) NetDebug.Logger = new CountingLogger();
    }

    private sealed class CountingLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is NetLogLevel.Warning or NetLogLevel.Error) Interlocked.Increment(ref warnings);
        }
    }
}
