namespace Rivulet.Engine;

/// <summary>
/// The platform log: info, warnings and errors, to a log file in the data directory and, when
/// asked, to the console. Keeps the recent warnings and errors for the state summary and tests.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int Keep = 200;
    private readonly object _gate = new();
    private readonly HashSet<string> _onceKeys = new();
    private readonly List<string> _infos = new();
    private readonly List<string> _warnings = new();
    private readonly List<string> _errors = new();
    private StreamWriter? _file;
    private FileStream? _stream;

    public GameLog(string? filePath, bool toConsole)
    {
        ToConsole = toConsole;
        FilePath = filePath;
        if (filePath == null) return;
        try
        {
            // No buffer in the stream: a full disk fails the write at hand, never a flush at exit.
            _stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _file = new StreamWriter(_stream) { AutoFlush = true };
        }
        catch (Exception e)
        {
            // A read-only data folder must not stop the game; the console still gets the lines.
            Console.Error.WriteLine($"[warning] cannot open log file {filePath}: {e.Message}");
        }
    }

    public string? FilePath { get; }
    public bool ToConsole { get; set; }

    public IReadOnlyList<string> Infos { get { lock (_gate) return _infos.ToArray(); } }
    public IReadOnlyList<string> Warnings { get { lock (_gate) return _warnings.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_gate) return _errors.ToArray(); } }

    public event Action<string, string>? LineWritten;

    public void Info(string message) => Write("info", message, _infos);
    public void Warning(string message) => Write("warning", message, _warnings);
    public void Error(string message) => Write("error", message, _errors);

    /// <summary>Logs an error only the first time its key is seen, so a fault in a frame step does not flood the log.</summary>
    public void ErrorOnce(string key, string message)
    {
        lock (_gate) if (!_onceKeys.Add(key)) return;
        Error(message);
    }

    public void InfoOnce(string key, string message)
    {
        lock (_gate) if (!_onceKeys.Add(key)) return;
        Info(message);
    }

    public void WarningOnce(string key, string message)
    {
        lock (_gate) if (!_onceKeys.Add(key)) return;
        Warning(message);
    }

    private void Write(string level, string message, List<string> keep)
    {
        lock (_gate)
        {
            keep.Add(message);
            if (keep.Count > Keep) keep.RemoveAt(0);
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
            try { _file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            if (ToConsole)
            {
                // A closed terminal must not take the game down with it.
                try
                {
                    if (level == "info") Console.Out.WriteLine($"[{level}] {message}");
                    else Console.Error.WriteLine($"[{level}] {message}");
                }
                catch (IOException) { }
            }
        }
        LineWritten?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Nothing on the way out may throw: a full disk already lost the line, not the game.
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            try { _stream?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            _file = null;
            _stream = null;
        }
    }
}
