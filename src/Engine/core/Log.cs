using System.Globalization;

namespace Tavro.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2, None = 3 }

/// <summary>
/// The debug log: console plus an optional file in the data folder. One line per message,
/// prefixed with a time stamp and the level. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> _listeners = new();

    /// <summary>Messages below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to the console (off in tests that capture lines).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>Every console line goes to standard error, for programs whose standard output is read by another
    /// program (JSON, benchmark figures).</summary>
    public static bool ConsoleIsStandardError { get; set; }

    /// <summary>Whether a message of this level is kept; a caller on a hot path asks before building its text.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinLevel;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        Action<LogLevel, string>[] listeners;
        lock (_lock)
        {
            string line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Name(level)}] {message}";
            // Logging never takes the game down: a console that went away or a full disk only ends that output.
            if (Console)
            {
                try
                {
                    var w = level >= LogLevel.Warning || ConsoleIsStandardError ? System.Console.Error : System.Console.Out;
                    w.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    DropFile($"the log file could not be written ({e.Message}); logging to the console only");
                }
            }
            listeners = _listeners.ToArray();
        }
        foreach (var l in listeners) l(level, message);
    }

    /// <summary>Also writes every line to this file (appending, flushed per line). Returns false, with a line on the
    /// console, when the file cannot be opened; the log then goes to the console only.</summary>
    public static bool OpenFile(string path)
    {
        lock (_lock)
        {
            CloseQuietly();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _file = null;
                ConsoleLine($"[warn] the log file {path} cannot be opened ({e.Message}); logging to the console only");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (_lock) CloseQuietly();
    }

    private static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
    }

    private static void DropFile(string why)
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        ConsoleLine("[warn] " + why);
    }

    private static void ConsoleLine(string text)
    {
        try { System.Console.Error.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {text}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Receives every message that passes the level filter; tests use it to read the log.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (_lock) _listeners.Add(listener);
        return new Unsubscriber(() => { lock (_lock) _listeners.Remove(listener); });
    }

    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "?"
    };

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}
