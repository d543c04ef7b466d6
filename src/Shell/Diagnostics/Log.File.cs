using System.Globalization;
using System.Text;
using Engine.Core;

namespace Corvane.Diagnostics;

// The per-day log file: a mirror of everything the engine logs, appended by any thread.
public partial class Log
{
    // One writer at a time from open to close, so every message lands whole.
    private static readonly object FileLock = new();
    private static readonly LogCallback FileWriter = LogFileCallbackHandler;

    /// <summary>Mirrors every engine log message into today's log file while true.</summary>
    public static bool IsLogFile
    {
        get => S.LogFile;
        set
        {
            // The subscriber lock, not the file lock: a logging thread holds the former while it writes the file.
            var s = S;
            lock (s.Lock)
            {
                if (value == s.LogFile) return;
                s.LogFile = value;
                if (value) AddLogCallback(FileWriter);
                else RemoveLogCallback(FileWriter);
            }
        }
    }

    public static bool HasLogFile()
    {
        var path = GetLogPath();
        return !string.IsNullOrWhiteSpace(path) && File.Exists(path);
    }

    /// <summary>"logs/game_Y_M_D.log": beside the working directory in the editor, under the data directory otherwise.</summary>
    public static string GetLogPath()
    {
        var now = DateTime.Now;
        var dir = IsEditor ? "logs/" : Application.persistentDataPath + "/logs/";
        return dir + string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}.log", now.Year, now.Month, now.Day);
    }

    /// <summary>Appends the text to today's log file; with <paramref name="append"/> false the file must not exist yet.</summary>
    public static void LogToFile(string text, bool append = true)
    {
        var path = GetLogPath();
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        lock (FileLock)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Shared so that other processes of the same day, and readers, can keep the file open too.
            using var fs = new FileStream(path, append ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush();
        }
    }

    /// <summary>The file writer: one engine log message into today's log file (with its stack trace below errors).</summary>
    public static void LogFileCallbackHandler(string condition, string stackTrace, LogLevel level) =>
        LogToFile(level < LogLevel.Error ? condition + stackTrace + "\n\n" : condition + "\n\n");
}
