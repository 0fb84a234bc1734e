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
        if (channel == Log.Channel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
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

    /// <summary>One log file; each line is stamped and written through, so a crash loses nothing already logged.</summary>
    public sealed class FileSink : IDisposable
    {
        private readonly object m_lock = new();
        private StreamWriter? m_writer;

        internal FileSink(string path)
        {
            Path = path;
            m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }

        public string Path { get; }

        public void Write(Log.Channel channel, string text)
        {
            lock (m_lock)
            {
                if (m_writer == null) return;
                try
                {
                    m_writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    m_writer.Write(channel switch { Log.Channel.Info => " [info] ", Log.Channel.Warning => " [warning] ", _ => " [error] " });
                    m_writer.WriteLine(text);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
            }
        }

        public void Dispose()
        {
            lock (m_lock)
            {
                m_writer?.Dispose();
                m_writer = null;
            }
        }
    }
}
