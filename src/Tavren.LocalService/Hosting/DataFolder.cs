namespace Tavren.LocalService.Hosting;

/// <summary>The data folder cannot serve: read-only, unreachable, or in use by another service.</summary>
public sealed class DataFolderException(string message, Exception? inner = null, bool inUse = false) : IOException(message, inner)
{
    /// <summary>Another service holds the folder (its address may be in <see cref="ServiceAddressFile"/>).</summary>
    public bool InUse { get; } = inUse;
}

/// <summary>
/// The service's claim on its data folder for as long as it runs. The folder and its files are
/// private to the user (0700 and 0600, also for folders made by older versions), the folder must
/// be writable, and it serves one service at a time: the lock file is held open without sharing,
/// so a second service on the same folder (another App, another process) is refused instead of
/// seating the same players twice.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "service.lock";
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly FileStream m_lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        m_lock = lockFile;
    }

    public string Path { get; }

    /// <summary>The files the folder keeps that nobody else may read.</summary>
    public static IEnumerable<string> PrivateFiles(string dir) =>
        [.. new[] { Store.FileName, Store.FileName + "-wal", Store.FileName + "-shm", GameTokens.KeyFileName, LockFileName }
            .Select(f => System.IO.Path.Combine(dir, f))];

    /// <summary>
    /// Claims the folder (creating it when missing); throws <see cref="DataFolderException"/> saying
    /// what is wrong. <paramref name="keepsDatabase"/> false: the store is elsewhere (PostgreSQL).
    /// </summary>
    public static DataFolder Claim(string dir, bool keepsDatabase = true)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else
            {
                Directory.CreateDirectory(dir, PrivateFolder);
                File.SetUnixFileMode(dir, PrivateFolder);
            }
            FileStream lockFile;
            try
            {
                var open = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) open.UnixCreateMode = PrivateFile;
                lockFile = new FileStream(System.IO.Path.Combine(dir, LockFileName), open);
            }
            catch (IOException ex) when (ex is not (DirectoryNotFoundException or PathTooLongException) && Writable(dir))
            {
                throw new DataFolderException($"The data folder {dir} is in use by another Tavren service; stop it or choose another folder.", ex, inUse: true);
            }
            var folder = new DataFolder(dir, lockFile);
            if (!Writable(dir))
            {
                folder.Dispose();
                throw new DataFolderException($"The data folder {dir} is read-only; give this user write access or choose another folder.");
            }
            try
            {
                folder.MakePrivate(keepsDatabase);
            }
            catch
            {
                folder.Dispose();
                throw;
            }
            return folder;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException and not DataFolderException)
        {
            throw new DataFolderException($"The data folder {dir} cannot be written ({ex.Message}); give this user write access or choose another folder.", ex);
        }
    }

    private static bool Writable(string dir)
    {
        string probe = System.IO.Path.Combine(dir, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes the store private before the database opens it: a missing database file is created
    /// 0600 (SQLite gives its -wal and -shm files the database's mode), existing files get 0600.
    /// </summary>
    private void MakePrivate(bool keepsDatabase)
    {
        if (OperatingSystem.IsWindows()) return;
        string db = System.IO.Path.Combine(Path, Store.FileName);
        if (keepsDatabase && !File.Exists(db)) new FileStream(db, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFile }).Dispose();
        foreach (var file in PrivateFiles(Path))
            if (File.Exists(file)) File.SetUnixFileMode(file, PrivateFile);
    }

    public void Dispose() => m_lock.Dispose();
}
