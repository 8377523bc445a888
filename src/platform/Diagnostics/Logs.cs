namespace Brixel.Platform;

/// <summary>Plain-text lines to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine("[info] " + message);
    public void Warn(string message) => Console.Error.WriteLine("[warn] " + message);
}

/// <summary>Keeps the lines, for tests.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();
    public List<string> Warnings { get; } = new();
    public void Info(string message) => Lines.Add(message);
    public void Warn(string message) { Lines.Add(message); Warnings.Add(message); }
    public bool Has(string text) => Lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
}
