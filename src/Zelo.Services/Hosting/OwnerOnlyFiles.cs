namespace Zelo.Services.Hosting;

/// <summary>Files that hold customer data, password and token hashes or keys are the owner's only, like the folders made for them.</summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderBits = FileBits | UnixFileMode.UserExecute;

    /// <summary>Creates the folder owner-only when it does not exist (an existing one is left as it is: it may be shared).</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows() || Directory.Exists(path)) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderBits);
    }

    /// <summary>
    /// Makes an SQLite database owner-only before SQLite opens it: SQLite gives the -wal, -shm and
    /// -journal files it creates the database file's mode, so the database is created first with ours,
    /// and one left readable by others (by an older build) is tightened with its companions.
    /// </summary>
    public static void PrepareDatabase(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileBits })) { }
        }
        catch (IOException) when (File.Exists(path)) { }
        foreach (var f in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                if (File.Exists(f) && (File.GetUnixFileMode(f) & ~FileBits) != 0) File.SetUnixFileMode(f, FileBits);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
