namespace Sandlot.Engine;

/// <summary>Plain developer log lines, kept in memory (for tests) and echoed to the console.</summary>
public sealed class EngineLog(string source, bool echo)
{
    private const int Keep = 5000;
    private readonly Queue<string> lines = new();
    private readonly object gate = new();

    public bool Echo { get; set; } = echo;

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return [.. lines]; }
    }

    public int ErrorCount { get; private set; }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > Keep) lines.Dequeue();
        }
        if (Echo) Console.WriteLine($"[{source}] {line}");
        LineWritten?.Invoke(line);
    }

    /// <summary>A fault in our own code or content; counted so tests and bots can report it.</summary>
    public void Error(string line)
    {
        ErrorCount++;
        Write("ERROR " + line);
    }

    public bool Contains(string line)
    {
        lock (gate) return lines.Contains(line);
    }

    public int Count(string line)
    {
        lock (gate) return lines.Count(l => l == line);
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}

/// <summary>The running world's log.</summary>
public static class Debug
{
    public static void Log(string line) => World.Current.Log.Write(line);
}
