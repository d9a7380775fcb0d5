namespace Waterworks.Platform;

/// <summary>
/// A small file that only the user may read (an identifier, a login), written whole: a crash
/// leaves the old file or the new one, never half of either.
/// </summary>
static class PrivateFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file beside it. With
    /// <paramref name="overwrite"/> false an existing file stays, the temporary one is removed and
    /// the <see cref="IOException"/> of the move is passed on.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool overwrite = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(tmp, options))
        {
            write(fs);
            fs.Flush(true);
        }
        // A temporary file left by an earlier run keeps its old mode: set it again.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, OwnerOnly);
        try { File.Move(tmp, path, overwrite); }
        catch (IOException)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
