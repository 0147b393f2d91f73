namespace Sandlot.Bench;

internal static class EngineBench
{
    public static void Run() => Console.WriteLine("EngineBench: not written yet");
}
