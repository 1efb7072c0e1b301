using System.Text;

namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// The game's log kept on disk beside the save, so a player's report can carry what the terminal showed. Capped:
/// past <see cref="MaxBytes"/> the file is moved to ".1" (the one before is dropped) and a new one begun. A log that
/// cannot be written says so once on standard error and is given up; the game never stops for it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "larkspan.log";

    /// <summary>The most one log file holds; with its predecessor, at most twice this on disk.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly string _path;
    private readonly TextWriter _warnings;
    private readonly Lock _sync = new();
    private FileStream? _stream;
    private bool _failed;

    private LogFile(string path, TextWriter warnings)
    {
        _path = path;
        _warnings = warnings;
    }

    public string FilePath => _path;

    /// <summary>Opens (appending) the log in <paramref name="folder"/> and routes every line at or above the log's level to it.</summary>
    public static LogFile Open(string folder, TextWriter warnings)
    {
        var log = new LogFile(Path.Combine(Path.GetFullPath(folder), FileName), warnings);
        lock (log._sync) log.OpenLocked();
        Log.FileSink = log.Write;
        log.Write(LogLevel.Info, $"--- run started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, process {Environment.ProcessId}");
        return log;
    }

    private void OpenLocked()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    private void Write(LogLevel level, string message)
    {
        lock (_sync)
        {
            if (_stream == null) return;
            try
            {
                var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" };
                var bytes = Encoding.UTF8.GetBytes(prefix + message + "\n");
                if (_stream.Length + bytes.Length > MaxBytes) Rotate();
                _stream?.Write(bytes);
                _stream?.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(ex);
            }
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(_path, _path + ".1", overwrite: true);
        OpenLocked();
    }

    // Called under the lock.
    private void Fail(Exception ex)
    {
        _stream?.Dispose();
        _stream = null;
        if (_failed) return;
        _failed = true;
        _warnings.WriteLine($"larkspan: warning: cannot write the log {_path} ({ex.Message}); the game goes on without it");
    }

    /// <summary>A writer for the game's own "larkspan: ..." lines: each goes to <paramref name="inner"/> and to the log file.</summary>
    public static TextWriter Tee(TextWriter inner) => new TeeWriter(inner);

    private sealed class TeeWriter(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void WriteLine(string? value)
        {
            inner.WriteLine(value);
            if (value != null) Log.FileSink?.Invoke(LogLevel.Info, value);
        }

        public override void Flush() => inner.Flush();
    }

    public void Dispose()
    {
        if (Log.FileSink == Write) Log.FileSink = null;
        lock (_sync)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
