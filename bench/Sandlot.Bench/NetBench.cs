namespace Sandlot.Bench;

internal static class NetBench
{
    public static void Run() => Console.WriteLine("NetBench: not written yet");
}
