namespace Sandlot.Bench;

internal static class PhysicsBench
{
    public static void Run() => Console.WriteLine("PhysicsBench: not written yet");
}
