using System.Runtime.InteropServices;

namespace Spearpath.Tools.Robustness;

/// <summary>Puts things that are not ordinary files where a file is expected, and clears them away again.</summary>
internal static class FileKinds
{
    /// <summary>Named pipes need mkfifo, which .NET does not offer.</summary>
    public static bool CanMakePipes => OperatingSystem.IsLinux();

    public static void MakePipe(string path)
    {
        if (!CanMakePipes) throw new PlatformNotSupportedException("named pipes are made on Linux only");
        if (mkfifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>A file that claims to be gigabytes long and takes no disk space.</summary>
    public static void MakeSparse(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(length);
    }

    /// <summary>Removes whatever is at the path (a file, a pipe, a link, a folder and its contents); a link is removed, not followed.</summary>
    public static void Clear(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists)
        {
            File.Delete(path);
            return;
        }
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else if (Exists(path)) File.Delete(path);
    }

    /// <summary>Whether anything is there, a pipe or a broken link included.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
