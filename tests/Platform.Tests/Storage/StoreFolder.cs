using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Knockabout.Platform.Tests.Storage;

/// <summary>A fresh data folder per test, removed afterwards (write protection undone first).</summary>
internal sealed class StoreFolder : IDisposable
{
    private bool _immutable;

    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DbPath => System.IO.Path.Combine(Path, "preferences.db");

    public string[] DamagedFiles() =>
        Directory.GetFileSystemEntries(Path, "preferences.db.damaged-*").Where(f => !f.EndsWith("-journal", StringComparison.Ordinal)).ToArray();

    /// <summary>A side connection to the store's file, as another program would open it.</summary>
    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Why a test that needs a folder refusing writes is skipped where <see cref="TryMakeReadOnly"/> fails.</summary>
    public const string CannotRefuseWrites =
        "no folder can be made to refuse writes here (on Windows; or as root, who passes permissions, where chattr +i does not work on this file system)";

    /// <summary>
    /// Makes the folder refuse new files. A permission change is enough for a normal user; root
    /// ignores permissions, so there the folder is also marked immutable. False when neither works
    /// on this file system.
    /// </summary>
    public bool TryMakeReadOnly()
    {
        if (OperatingSystem.IsWindows()) return false;
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!CanCreateFile())
        {
            return true;
        }
        _immutable = Run("chattr", "+i", Path);
        return !CanCreateFile();
    }

    public void MakeWritable()
    {
        if (_immutable) Run("chattr", "-i", Path);
        _immutable = false;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        try
        {
            MakeWritable();
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private bool CanCreateFile()
    {
        string probe = System.IO.Path.Combine(Path, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
