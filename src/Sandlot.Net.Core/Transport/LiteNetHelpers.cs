using LiteNetLib.Utils;

namespace Sandlot.Net.Transport;

internal static class LiteNetHelpers
{
    /// <summary>A writer holding exactly these bytes (LiteNetLib's connect takes a writer).</summary>
    public static NetDataWriter Writer(byte[] bytes)
    {
        var w = new NetDataWriter(false, bytes.Length);
        w.Put(bytes);
        return w;
    }
}
