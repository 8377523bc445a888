namespace Brixel.Platform;

/// <summary>Plain-text lines to standard error.</summary>
public sealed class ConsoleLog : ILog
{
#pragma warning disable RS0030 // the console sink: every other line reaches standard error through an ILog
    /// <summary>Standard error, for the logs that mirror their lines to it.</summary>
    internal static TextWriter StandardError => Console.Error;
#pragma warning restore RS0030

    public void Info(string message) => StandardError.WriteLine("[info] " + message);
    public void Warn(string message) => StandardError.WriteLine("[warn] " + message);
}

/// <summary>Where a line goes that comes while no engine runs to take it (a handler or a delayed call after shutdown).</summary>
public static class EngineLog
{
    static readonly ILog NoEngine = new ConsoleLog();

    /// <summary>The running engine's log, else standard error.</summary>
    public static ILog Current => Engine.Current?.Log ?? NoEngine;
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
