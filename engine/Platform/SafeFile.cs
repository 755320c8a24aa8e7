using System.Runtime.InteropServices;

namespace Manor.Engine.Platform;

/// <summary>What a path names, as far as reading it is concerned.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Reads files the game did not write itself (saves, recordings, sound files) without trusting what they are:
/// only regular files are opened, since opening a FIFO with no writer blocks for ever and a device such as
/// /dev/zero never ends, and nothing larger than the caller's cap is read.
/// </summary>
public static class SafeFile
{
    /// <summary>The kind of file a path names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows())
            return path.StartsWith(@"\\.\", StringComparison.Ordinal) || path.StartsWith(@"\\?\pipe", StringComparison.OrdinalIgnoreCase)
                ? FileKind.Other : FileKind.Regular;
        return UnixKind(path);
    }

    /// <summary>Null when path names a regular file of at most maxBytes, else the reason it will not be read.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: return "it does not exist";
            case FileKind.Directory: return "it is a folder";
            case FileKind.Other: return "it is not a regular file";
        }
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return length > maxBytes ? $"it is {length} bytes, more than the {maxBytes} this game reads" : null;
    }

    /// <summary>
    /// Reads a whole regular file of at most maxBytes. Throws <see cref="IOException"/> with the reason for
    /// anything else (also when the file grows past the cap while being read).
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path, maxBytes);
        var buf = new byte[fs.Length];
        int n = 0;
        while (n < buf.Length)
        {
            int r = fs.Read(buf, n, buf.Length - n);
            if (r <= 0) break;
            n += r;
        }
        if (fs.ReadByte() >= 0) throw new IOException($"'{path}' changed while it was read");
        return n == buf.Length ? buf : buf[..n];
    }

    /// <summary>Opens a regular file of at most maxBytes for reading; throws <see cref="IOException"/> otherwise.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new IOException($"'{path}' is not read: {problem}");
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        if (fs.Length > maxBytes)
        {
            fs.Dispose();
            throw new IOException($"'{path}' is not read: it is more than the {maxBytes} bytes this game reads");
        }
        return fs;
    }

    // The runtime's own portable stat (its FileStatus record has the mode, with the file type bits, at byte 4 on
    // every Unix it supports); the mode's type bits are the usual S_IFMT values.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern unsafe int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;

    static unsafe FileKind UnixKind(string path)
    {
        byte* status = stackalloc byte[512];
        try
        {
            if (NativeStat(path, status) != 0) return FileKind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No way to tell: a file that exists is taken as regular (what the runtime itself would open).
            return FileKind.Regular;
        }
        int mode = *(int*)(status + 4);
        return (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            _ => FileKind.Other,
        };
    }
}
