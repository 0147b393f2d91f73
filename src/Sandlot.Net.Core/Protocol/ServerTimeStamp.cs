namespace Sandlot.Net.Protocol;

/// <summary>
/// State batches carry only the low 16 bits of the server time (milliseconds, a wrap every 65.5 s):
/// a receiver extends them from the last full time it has, which every connection gets in
/// <c>Welcome</c> and keeps fresh with each message after it. A stamp is taken as the time
/// nearest the reference, so it holds while the two lie within 32.7 s of each other either way.
/// </summary>
public static class ServerTimeStamp
{
    public static ushort Low(uint serverTime) => (ushort)serverTime;

    public static uint Extend(uint reference, ushort low)
    {
        long time = reference + (long)(short)(ushort)(low - (ushort)reference);
        // Nothing is stamped before the server started.
        return time < 0 ? 0 : (uint)time;
    }
}
