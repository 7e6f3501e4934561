namespace Rivulet.Engine;

/// <summary>
/// The platform log: info, warnings and errors, to a log file in the data directory. When asked,
/// warnings and errors also go to the console (stderr), one line each; info stays in the file so
/// the console shows only what went wrong. Keeps the recent lines for the state summary and tests.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int Keep = 200;
    /// <summary>The log file rolls over to "rivulet.log.1" past this size, so it never grows without bound.</summary>
    public const long MaxFileBytes = 1 << 20;
    private long _fileBytes;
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
            // Opening a FIFO for writing waits for a reader for good: anything but a regular file is moved aside.
            if (SafeFile.IsNotARegularFile(filePath, long.MaxValue))
            {
                var aside = AtomicFileWriter.SetAside(filePath);
                Console.Error.WriteLine($"[warning] the log file {filePath} was no regular file; kept it as {aside}");
            }
            OpenFile(filePath);
        }
        catch (Exception e)
        {
            // A read-only data folder must not stop the game; the console still gets the lines.
            Console.Error.WriteLine($"[warning] cannot open log file {filePath}: {e.Message}");
        }
    }

    public string? FilePath { get; }

    private void OpenFile(string path)
    {
        // No buffer in the stream: a full disk fails the write at hand, never a flush at exit.
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _fileBytes = _stream.Length;
        _file = new StreamWriter(_stream) { AutoFlush = true };
    }

    private void WriteFileLine(string line)
    {
        if (_file == null || FilePath == null) return;
        if (_fileBytes > MaxFileBytes)
        {
            try { _file.Dispose(); _stream?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            _file = null;
            _stream = null;
            try { File.Move(FilePath, FilePath + ".1", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            try { OpenFile(FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            // Could not roll it over: go on appending rather than lose the log, and do not retry every line.
            if (_fileBytes > MaxFileBytes) _fileBytes = 0;
        }
        _file!.WriteLine(line);
        _fileBytes += line.Length + 1;
    }

    public bool ToConsole { get; set; }

    public IReadOnlyList<string> Infos { get { lock (_gate) return _infos.ToArray(); } }
    public IReadOnlyList<string> Warnings { get { lock (_gate) return _warnings.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_gate) return _errors.ToArray(); } }

    public event Action<string, string>? LineWritten;

    public void Info(string message) => Write("info", message, _infos);
    public void Warning(string message) => Write("warning", message, _warnings);
    public void Error(string message) => Write("error", message, _errors);

    /// <summary>An error whose one line goes to the console and the summary, with its detail (a stack trace) in the log file only.</summary>
    public void ErrorWithDetail(string message, string detail) => Write("error", message, _errors, detail);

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

    private void Write(string level, string message, List<string> keep, string? detail = null)
    {
        lock (_gate)
        {
            keep.Add(message);
            if (keep.Count > Keep) keep.RemoveAt(0);
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
            try
            {
                WriteFileLine(line);
                if (detail != null) WriteFileLine(detail);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            if (ToConsole && level != "info")
            {
                // A closed terminal must not take the game down with it.
                try { Console.Error.WriteLine($"[{level}] {message}"); }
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
