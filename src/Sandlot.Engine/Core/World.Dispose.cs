namespace Sandlot.Engine;

public sealed partial class World : IDisposable
{
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the world: frees its physics memory and every system that holds resources (a network
    /// client's link, for one). Scene loads keep the world; whoever made it disposes it when its
    /// run, test or bot ends. Objects get no destruction moments, and stepping afterwards throws.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var system in systems.ToArray()) (system as IDisposable)?.Dispose();
        Physics.Dispose();
    }
}
