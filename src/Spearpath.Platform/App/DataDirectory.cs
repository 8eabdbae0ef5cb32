using System.Runtime.InteropServices;

namespace Spearpath.Platform;

/// <summary>
/// The persistent data folder: where it is (option, then SPEARPATH_DATA, then XDG_DATA_HOME, then
/// ~/.local/share), and the careful file operations its files need. A player's folder can hold
/// anything (a named pipe, a link to a device, a folder where a file should be, a file another
/// copy of the game is writing), and none of it may hang or crash the game: files are read only
/// when they are regular files and never with a call that can block, one game at a time holds
/// the folder's lock, and a rename is followed by flushing the folder so it survives a power cut.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "SPEARPATH_DATA";
    /// <summary>The file whose exclusive lock says a game is using the folder.</summary>
    public const string LockFileName = "spearpath.lock";

    /// <summary>
    /// The folder to use. An explicit path that is empty or blank is refused rather than read as
    /// "no option": quietly using the player's real folder instead would be a surprise.
    /// </summary>
    public static string Resolve(string? explicitPath)
    {
        if (explicitPath != null)
        {
            if (string.IsNullOrWhiteSpace(explicitPath))
                throw new ArgumentException("The data folder must not be an empty or blank path.", nameof(explicitPath));
            return Path.GetFullPath(explicitPath);
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "spearpath");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "spearpath");
    }

    /// <summary>
    /// Where a link at <paramref name="path"/> finally leads when that is inside <paramref name="folder"/>
    /// (a file there or a name for one); null when it is no link or leads out of the folder.
    /// </summary>
    public static string? LinkTargetInside(string path, string folder)
    {
        if (Kind(path) != EntryKind.Link) return null;
        FileSystemInfo? final;
        try { final = File.ResolveLinkTarget(path, returnFinalTarget: true); }
        catch (IOException) { return null; }
        if (final == null || !IsInside(final.FullName, folder) || Directory.Exists(final.FullName)) return null;
        return final.FullName;
    }

    /// <summary>The names the game keeps in its data folder (its temporary and kept-aside files begin with them).</summary>
    private static readonly string[] OwnNames = ["playerProfile.dat", "settings.json", "spearpath.log", LockFileName, "analytics"];

    /// <summary>
    /// Why <paramref name="folder"/>, named by the player, must not be the data folder, or null. The
    /// game writes, renames and keeps aside files there, so it takes only a folder of its own: not
    /// the root of the file system, and not a folder that holds other things but none of its files
    /// (a home folder, a system folder, a project). A new or empty folder, or one it made, is fine;
    /// one that cannot be looked into is left for the game to report as it plays.
    /// </summary>
    public static string? ForeignFolderProblem(string folder)
    {
        var full = Path.GetFullPath(folder);
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        if (string.Equals(trimmed, Path.TrimEndingDirectorySeparator(Path.GetPathRoot(full) ?? ""), StringComparison.Ordinal))
            return "that is the root of the file system; give a folder of the game's own (a new or empty one is made ready)";
        if (!Directory.Exists(full)) return null;
        try
        {
            bool any = false;
            foreach (var entry in Directory.EnumerateFileSystemEntries(full))
            {
                any = true;
                var name = Path.GetFileName(entry);
                foreach (var own in OwnNames)
                    if (name.StartsWith(own, StringComparison.Ordinal)) return null;
            }
            return any ? "that folder holds other things and none of the game's files; give a new or empty folder, or one the game made" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Whether anything is at <paramref name="path"/>, a broken link included (it is not followed).</summary>
    public static bool EntryExists(string path) => Kind(path) != EntryKind.Missing;

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file or nothing; otherwise what is there
    /// ("a named pipe", "a folder", "a link"…), which must not be opened as a file: opening a named
    /// pipe waits for a writer, and a link may lead anywhere.
    /// </summary>
    public static string? NotAFile(string path) => Kind(path) switch
    {
        // Out of reach: what is there is not known, so it is not called anything.
        EntryKind.Missing or EntryKind.File or EntryKind.Unreachable => null,
        var kind => Describe(kind),
    };

    /// <summary>
    /// The bytes of a small file of the data folder, read without ever blocking. Throws
    /// <see cref="FileNotFoundException"/> when nothing is there; <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be read, which includes anything
    /// that is not a regular file (a named pipe, a device, a folder, a link out of the folder or to
    /// nothing): such a thing is not read; <see cref="InvalidDataException"/> when it is longer than
    /// <paramref name="maximumLength"/> (it is a file, just not the one expected).
    /// </summary>
    public static byte[] ReadSmallFile(string path, string folder, int maximumLength)
    {
        var name = Path.GetFileName(path);
        var kind = Kind(path);
        var target = path;
        switch (kind)
        {
            case EntryKind.Missing:
                throw new FileNotFoundException($"{name} does not exist.", path);
            case EntryKind.Link:
                // A link that stays in the folder (a player's own arrangement) is followed; one out of
                // it is not: the game only reads its own folder.
                var final = File.ResolveLinkTarget(path, returnFinalTarget: true);
                if (final == null || !(final.Exists || Directory.Exists(final.FullName)))
                    throw new IOException($"{name} is a link to nothing.");
                if (!IsInside(final.FullName, folder))
                    throw new IOException($"{name} is a link out of the data folder (to {final.FullName}); it is not read.");
                target = final.FullName;
                break;
            case EntryKind.File:
                break;
            case EntryKind.Unreachable:
                // A folder on the way that may not be entered: the file may well be there, so it is
                // not taken for missing (that would start a new profile over the player's).
                throw new UnauthorizedAccessException($"{name} cannot be reached: a folder on its way may not be entered (permission denied).");
            default:
                throw new IOException($"{name} is {Describe(kind)}, not a file; it is not read.");
        }
        return Native.Available
            ? Native.ReadRegular(target, name, maximumLength, noFollow: kind == EntryKind.File)
            : ReadPortable(target, name, maximumLength);
    }

    /// <summary>
    /// Takes the folder's lock: the lock file opened with an exclusive lock, held until the stream
    /// is disposed. The operating system lets go of it when the process ends, however it ends, so
    /// a crash never leaves the folder locked. Null when it cannot be taken: <paramref name="inUse"/>
    /// when another process holds it, otherwise <paramref name="problem"/> says why (a read-only
    /// folder, say).
    /// </summary>
    public static FileStream? TryLock(string folder, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A folder, a named pipe, a link or a socket under the lock's name holds no lock and
            // would keep every later start from taking one: it is moved aside and a lock file made.
            if (NotAFile(path) is string notFile)
            {
                try { KeepAside(path, "not-a-lock"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = $"{LockFileName} is {notFile}, not a file, and cannot be moved aside ({e.Message})";
                    return null;
                }
            }
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException) when (File.Exists(path))
            {
                // A lock file we may not write still takes a lock.
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>A file being written by <see cref="WriteReplacing"/> has this suffix until it takes the real name.</summary>
    public const string TemporarySuffix = ".saving";

    /// <summary>
    /// Writes a file of the data folder so that it is never half-written: the bytes go to a new
    /// temporary file beside it (whatever was left under that name goes first, so a named pipe or a
    /// link put there is never opened), which is flushed to disk and then renamed over the file;
    /// the folder is flushed after the rename, so a power cut leaves the old file or the new one.
    /// <paramref name="beforeReplace"/> runs between the flush and the rename (tests interrupt
    /// writes there). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be done; the temporary file is removed then and the old file is untouched.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // A link the player made inside the folder is written through, so it stays a link and what
        // it leads to gets the new bytes; one out of the folder is not the game's to write.
        if (Kind(path) == EntryKind.Link)
            path = LinkTargetInside(path, dataFolder) ?? throw new IOException($"{Path.GetFileName(path)} is a link out of the data folder; it is not written through.");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temporary = path + TemporarySuffix;
        // A file the player made read-only stays read-only: the new one takes the old one's mode.
        UnixFileMode? mode = !OperatingSystem.IsWindows() && Kind(path) == EntryKind.File ? File.GetUnixFileMode(path) : null;
        try
        {
            Directory.CreateDirectory(folder);
            ClearTemporary(temporary, path);
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            if (mode is UnixFileMode kept && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, kept);
            beforeReplace?.Invoke();
            File.Move(temporary, path, overwrite: true);
            Flush(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveEntry(temporary);
            throw;
        }
    }

    /// <summary>
    /// Makes room for a temporary file: what is there goes (a file, pipe or link), and a folder is
    /// moved aside under the real file's name (<c>NAME.folder-in-the-way-…</c>, which no later save
    /// takes for a temporary), so a folder of that name never blocks saving for good.
    /// </summary>
    private static void ClearTemporary(string temporary, string path)
    {
        if (Kind(temporary) != EntryKind.Folder) { RemoveEntry(temporary); return; }
        try
        {
            Directory.Delete(temporary);
            return;
        }
        catch (IOException) when (Directory.EnumerateFileSystemEntries(temporary).Any()) { }
        KeepAside(temporary, "folder-in-the-way", besideName: path);
    }

    /// <summary>
    /// Moves a file the game cannot use out of the way under a new name that says why and when
    /// (<c>NAME.LABEL-20250101T120000Z</c>, with a number added if that is taken), so nothing the
    /// player had is lost. Works on anything that can be renamed (a named pipe or a link is renamed,
    /// not opened). Returns the new path; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string KeepAside(string path, string label, string? besideName = null)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var named = besideName ?? path;
        var aside = $"{named}.{label}-{stamp}";
        for (int n = 2; EntryExists(aside); n++) aside = $"{named}.{label}-{stamp}-{n}";
        var kind = Kind(path);
        // .NET's moves look through a link (one to a folder is refused as "a directory"): the
        // system's rename moves the link itself.
        if (kind == EntryKind.Link && Native.Available) Native.Rename(path, aside);
        else if (kind == EntryKind.Folder) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Removes a file, named pipe or link (never a folder, nor what a link leads to); true when something went.</summary>
    public static bool RemoveEntry(string path)
    {
        try
        {
            if (!EntryExists(path)) return false;
            File.Delete(path);
            return !EntryExists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Flushes the folder's own entries (names, renames) to disk, so a rename just made survives a
    /// power cut: on Linux and macOS the folder is synced like a file. Windows offers no such call
    /// to ordinary programs (NTFS journals its renames); false where nothing could be done.
    /// </summary>
    public static bool Flush(string folder) => Native.Available && Native.SyncFolder(folder);

    private enum EntryKind { Missing, File, Folder, Link, Pipe, Device, Socket, Unreachable, Other }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a link",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        EntryKind.File => "a file",
        EntryKind.Missing => "missing",
        EntryKind.Unreachable => "out of reach",
        _ => "something other than a file",
    };

    /// <summary>What is at the path itself; a link is not followed.</summary>
    private static EntryKind Kind(string path)
    {
        if (Native.Available && Native.TryKind(path, out var kind)) return kind;
        // Without the system's answer: what .NET can tell (it cannot tell a named pipe from a file).
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? EntryKind.Device : EntryKind.File;
    }

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    private static bool IsLockConflict(IOException e)
    {
        // Unix: the lock call's EWOULDBLOCK (11 on Linux, 35 on macOS); Windows: a sharing or lock violation.
        int code = e.HResult;
        if (code is 11 or 35) return true;
        return (code & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000) && (code & 0xFFFF) is 32 or 33;
    }

    private static byte[] ReadPortable(string path, string name, int maximumLength)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length > maximumLength) throw new InvalidDataException($"{name} is {file.Length} bytes long; at most {maximumLength} are expected.");
        var bytes = new byte[(int)file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The few POSIX calls .NET does not offer: opening without blocking, asking what an open file
    /// is, and syncing a folder. Linux (glibc) and macOS; elsewhere <see cref="Available"/> is false.
    /// </summary>
    private static class Native
    {
        private const int EINTR = 4;
        private const int SEEK_SET = 0;
        private const int SEEK_END = 2;
        // statx (Linux): type only, never following a link unless asked.
        private const int AT_FDCWD = -100;
        private const int AT_SYMLINK_NOFOLLOW = 0x100;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;
        private const int StatxModeOffset = 28;
        private const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000,
            S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;

        private static readonly int OpenRead;
        private static readonly int NoFollow;
        private static bool _statxWorks = OperatingSystem.IsLinux();

        static Native()
        {
            if (OperatingSystem.IsLinux())
            {
                // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, the same on the architectures .NET runs on;
                // O_NOFOLLOW differs between them.
                OpenRead = 0x800 | 0x100 | 0x80000;
                NoFollow = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x => 0x20000,
                    Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x8000,
                    _ => 0,
                };
                Available = Probe();
            }
            else if (OperatingSystem.IsMacOS())
            {
                OpenRead = 0x4 | 0x20000 | 0x1000000;
                NoFollow = 0x100;
                Available = Probe();
            }
        }

        public static bool Available { get; }

        private static bool Probe()
        {
            try
            {
                int fd = OperatingSystem.IsLinux() ? LinuxOpen(".", OpenRead) : MacOpen(".", OpenRead);
                if (fd >= 0) Close(fd);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        public static bool TryKind(string path, out EntryKind kind)
        {
            kind = EntryKind.Other;
            if (!_statxWorks) return false;
            var buffer = new byte[256];
            int r;
            try { r = statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer); }
            catch (EntryPointNotFoundException) { _statxWorks = false; return false; }
            if (r != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // No entry, or a path through something that is not a folder: nothing there.
                if (errno is 2 or 20) { kind = EntryKind.Missing; return true; }
                // EACCES: a folder on the way may not be searched.
                if (errno == 13) { kind = EntryKind.Unreachable; return true; }
                if (errno == 38) _statxWorks = false; // ENOSYS: an old kernel or a sandbox
                return false;
            }
            kind = KindOf(BitConverter.ToUInt16(buffer, StatxModeOffset));
            return true;
        }

        private static EntryKind KindOf(int mode) => (mode & S_IFMT) switch
        {
            S_IFREG => EntryKind.File,
            S_IFDIR => EntryKind.Folder,
            S_IFLNK => EntryKind.Link,
            S_IFIFO => EntryKind.Pipe,
            S_IFCHR or S_IFBLK => EntryKind.Device,
            S_IFSOCK => EntryKind.Socket,
            _ => EntryKind.Other,
        };

        public static byte[] ReadRegular(string path, string name, int maximumLength, bool noFollow)
        {
            // Non-blocking, so a named pipe put there after the check still cannot hold the open.
            int flags = OpenRead | (noFollow ? NoFollow : 0);
            int fd = OperatingSystem.IsLinux() ? LinuxOpen(path, flags) : MacOpen(path, flags);
            if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path, name);
            var buffer = IntPtr.Zero;
            try
            {
                var kind = OpenKind(fd);
                if (kind != EntryKind.File) throw new IOException($"{name} is {Describe(kind)}, not a file; it is not read.");
                buffer = Marshal.AllocHGlobal(maximumLength + 1);
                int total = 0;
                while (total <= maximumLength)
                {
                    nint n = Read(fd, buffer + total, maximumLength + 1 - total);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EINTR) continue;
                        throw ErrorFor(errno, path, name);
                    }
                    if (n == 0) break;
                    total += (int)n;
                }
                if (total > maximumLength) throw new InvalidDataException($"{name} is longer than the {maximumLength} bytes expected.");
                var bytes = new byte[total];
                Marshal.Copy(buffer, bytes, 0, total);
                return bytes;
            }
            finally
            {
                if (buffer != IntPtr.Zero) Marshal.FreeHGlobal(buffer);
                Close(fd);
            }
        }

        /// <summary>What an open descriptor is; where the system cannot say, seekable counts as a file.</summary>
        private static EntryKind OpenKind(int fd)
        {
            if (_statxWorks)
            {
                var buffer = new byte[256];
                try
                {
                    if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) == 0) return KindOf(BitConverter.ToUInt16(buffer, StatxModeOffset));
                }
                catch (EntryPointNotFoundException) { _statxWorks = false; }
            }
            // A pipe or a socket cannot seek.
            long end = OperatingSystem.IsLinux() ? LinuxSeek(fd, 0, SEEK_END) : MacSeek(fd, 0, SEEK_END);
            if (end < 0) return EntryKind.Pipe;
            if (OperatingSystem.IsLinux()) LinuxSeek(fd, 0, SEEK_SET); else MacSeek(fd, 0, SEEK_SET);
            return EntryKind.File;
        }

        public static bool SyncFolder(string folder)
        {
            int fd = OperatingSystem.IsLinux() ? LinuxOpen(folder, OpenRead) : MacOpen(folder, OpenRead);
            if (fd < 0) return false;
            try { return (OperatingSystem.IsLinux() ? LinuxFsync(fd) : MacFsync(fd)) == 0; }
            finally { Close(fd); }
        }

        private static Exception ErrorFor(int errno, string path, string name)
        {
            var reason = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                1 or 13 => new UnauthorizedAccessException($"{name} cannot be read: {reason}."),
                2 => new FileNotFoundException($"{name} does not exist.", path),
                _ => new IOException($"{name} cannot be read: {reason}.", errno),
            };
        }

        /// <summary>Renames the entry itself (a link is moved, not what it leads to).</summary>
        public static void Rename(string from, string to)
        {
            int r = OperatingSystem.IsLinux() ? LinuxRename(from, to) : MacRename(from, to);
            if (r != 0) throw ErrorFor(Marshal.GetLastPInvokeError(), from, Path.GetFileName(from));
        }

        private static nint Read(int fd, IntPtr buffer, int count) => OperatingSystem.IsLinux() ? LinuxRead(fd, buffer, count) : MacRead(fd, buffer, count);
        private static void Close(int fd) { if (OperatingSystem.IsLinux()) LinuxClose(fd); else MacClose(fd); }

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        private static extern int LinuxOpen(string path, int flags);
        [DllImport("libc.so.6", EntryPoint = "read", SetLastError = true)]
        private static extern nint LinuxRead(int fd, IntPtr buffer, nint count);
        [DllImport("libc.so.6", EntryPoint = "lseek", SetLastError = true)]
        private static extern long LinuxSeek(int fd, long offset, int whence);
        [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
        private static extern int LinuxFsync(int fd);
        [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
        private static extern int LinuxClose(int fd);
        [DllImport("libc.so.6", EntryPoint = "rename", SetLastError = true)]
        private static extern int LinuxRename(string from, string to);
        [DllImport("libc.so.6", SetLastError = true)]
        private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int MacOpen(string path, int flags);
        [DllImport("libc", EntryPoint = "read", SetLastError = true)]
        private static extern nint MacRead(int fd, IntPtr buffer, nint count);
        [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
        private static extern long MacSeek(int fd, long offset, int whence);
        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int MacFsync(int fd);
        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int MacClose(int fd);
        [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
        private static extern int MacRename(string from, string to);
    }
}
