/*
 * Records log lines with their level from construction until Dispose, so that tests can count them
 * by prefix.
 */
using Tavro.Engine;

namespace Tavro.Game.Tests;

/// <summary>Tests that read the log share one collection so their lines do not mix.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection { }

public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        Log.Console = false;
        _sub = Log.Listen((l, m) => { lock (_lines) _lines.Add((l, m)); });
    }

    /// <summary>
    /// Copies under the lock the listener takes, so a caller can enumerate the result while new
    /// lines arrive.
    /// </summary>
    public List<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

    public int Count(string startsWith) => Lines.Count(l => l.Text.StartsWith(startsWith, StringComparison.Ordinal));

    public void Dispose() => _sub.Dispose();
}
