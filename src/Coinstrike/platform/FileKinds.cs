using System.Runtime.InteropServices;

namespace Coinstrike.Platform;

/// <summary>What a name in the file system is, as the system's own status call says (never by opening it).</summary>
public enum FileKind { Missing, Regular, Folder, SymbolicLink, Fifo, Device, Socket, Other }

/// <summary>The kind of a file and, for a regular file, its length in bytes.</summary>
public readonly record struct FileFacts(FileKind Kind, long Length);

/// <summary>
/// Tells what a path is before anything opens it: opening a named pipe waits for a writer, and a
/// device such as /dev/zero never ends, so a reader must know first.
/// </summary>
public static class FileKinds
{
    /// <summary>
    /// The kind of <paramref name="path"/>; with <paramref name="followLinks"/> that of what a link
    /// points to (a dangling link is missing), without it a link is <see cref="FileKind.SymbolicLink"/>.
    /// </summary>
    public static FileFacts Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux()) return Native.Stat(path, followLinks);
        return Portable(path, followLinks);
    }

    /// <summary>"a named pipe (FIFO)", "a device", ...: the kind in a sentence.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    private static FileFacts Portable(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && Directory.Exists(path)) info = new DirectoryInfo(path);
        if (!info.Exists && info.LinkTarget == null) return new(FileKind.Missing, 0);
        if (info.LinkTarget != null)
        {
            if (!followLinks) return new(FileKind.SymbolicLink, 0);
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return new(FileKind.Missing, 0);
            info = target;
        }
        if (info is DirectoryInfo || info.Attributes.HasFlag(FileAttributes.Directory)) return new(FileKind.Folder, 0);
        if (info.Attributes.HasFlag(FileAttributes.Device)) return new(FileKind.Device, 0);
        return new(FileKind.Regular, ((FileInfo)info).Length);
    }

    private static class Native
    {
        private const int AtFdCwd = -100;
        private const int AtSymlinkNoFollow = 0x100;
        private const uint StatxType = 0x1, StatxSize = 0x200;
        private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;

        // statx has one layout on every Linux processor, unlike struct stat.
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        public static unsafe FileFacts Stat(string path, bool followLinks)
        {
            byte* buffer = stackalloc byte[256];
            if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return new(FileKind.Missing, 0);
                if (errno == ELOOP) return new(FileKind.SymbolicLink, 0);
                throw new IOException($"cannot look at {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            // struct statx: stx_mode (u16) at 28, stx_size (u64) at 40.
            int mode = *(ushort*)(buffer + 28) & 0xF000;
            long size = *(long*)(buffer + 40);
            var kind = mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.SymbolicLink,
                0x1000 => FileKind.Fifo,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            return new(kind, kind == FileKind.Regular ? size : 0);
        }
    }
}
