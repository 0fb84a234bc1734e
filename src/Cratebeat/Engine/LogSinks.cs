using System.Globalization;
using System.Text;

namespace Cratebeat.Engine;

/// <summary>The log's standard destinations: the console, a file in the data folder, and the crash hook.</summary>
public static class LogSinks
{
    public const string FILE_NAME = "Cratebeat.log";
    public const string PREVIOUS_FILE_NAME = "Cratebeat.previous.log";

    private static bool s_hookInstalled;

    /// <summary>Ordinary lines to stdout; warnings and errors to stderr.</summary>
    public static readonly Action<Log.Channel, string> ConsoleSink = static (channel, text) =>
    {
        try
        {
            if (channel == Log.Channel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // Output redirected to a full disk or a closed pipe: the game goes on without it.
        }
    };

    /// <summary>
    /// Starts a fresh log file in <paramref name="folder"/>, keeping the previous run's as
    /// <see cref="PREVIOUS_FILE_NAME"/> (one run back is enough to report a crash). Null when the file can't be opened.
    /// </summary>
    public static FileSink? AddFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FILE_NAME);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
            var sink = new FileSink(path);
            Log.AddSink(sink.Write);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not open the log file in '{0}': {1}", folder, ex.Message);
            return null;
        }
    }

    /// <summary>Logs any exception that would end the process. It only writes; it does not try to carry on.</summary>
    public static void InstallCrashHook()
    {
        if (s_hookInstalled) return;
        s_hookInstalled = true;
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
            Log.Error("Unhandled exception{0}: {1}", e.IsTerminating ? " (closing)" : "", e.ExceptionObject);
        TaskScheduler.UnobservedTaskException += static (_, e) =>
            Log.Error("Unobserved task exception: {0}", e.Exception);
    }

    /// <summary>
    /// One log file; each line is stamped and written through, so a crash loses nothing already logged. When the
    /// file cannot be written (a full disk), that is said once on the other sinks and the file is given up for the
    /// rest of the run: the game never stops because its log cannot grow.
    /// </summary>
    public sealed class FileSink : IDisposable
    {
        private readonly object m_lock = new();
        private FileStream? m_stream;
        private StreamWriter? m_writer;

        internal FileSink(string path)
        {
            Path = path;
            // Unbuffered underneath: the writer's own buffer is all there is, so giving up never has to flush.
            m_stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            m_writer = new StreamWriter(m_stream, new UTF8Encoding(false)) { AutoFlush = true };
        }

        public string Path { get; }
        /// <summary>True once a write failed and the file was given up.</summary>
        public bool Failed { get; private set; }

        public void Write(Log.Channel channel, string text)
        {
            string? failure = null;
            lock (m_lock)
            {
                if (m_writer == null) return;
                try
                {
                    m_writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    m_writer.Write(channel switch { Log.Channel.Info => " [info] ", Log.Channel.Warning => " [warning] ", _ => " [error] " });
                    m_writer.WriteLine(text);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    failure = ex.Message;
                    Failed = true;
                    Abandon();
                }
            }
            // Outside the lock: this line goes to every sink, and this one is closed now.
            if (failure != null)
                Log.Error("Could not write the log file '{0}' ({1}); logging to the console only from now on", Path, failure);
        }

        /// <summary>Drops the writer without flushing what it could not write.</summary>
        private void Abandon()
        {
            m_writer = null;
            try { m_stream?.Dispose(); }
            catch (IOException) { }
            m_stream = null;
        }

        public void Dispose()
        {
            lock (m_lock)
            {
                try { m_writer?.Dispose(); }
                catch (IOException) { Failed = true; }
                Abandon();
            }
        }
    }
}
