using System.Runtime.InteropServices;

namespace Huddle.Engine;

public enum FileKind { Missing, Regular, Directory, Fifo, Other }

/// <summary>
/// What a path names, following links. Opening a FIFO blocks until its other end opens, so files the game
/// reads or appends to are checked first. Linux asks statx (its layout is the same on every architecture);
/// elsewhere only a folder is told apart from a file.
/// </summary>
public static class FileKinds
{
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern unsafe int StatX(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    const int AtFdCwd = -100;
    const uint StatxType = 1;
    static bool unavailable = !OperatingSystem.IsLinux();

    public static FileKind Of(string path)
    {
        if (!unavailable)
        {
            try
            {
                unsafe
                {
                    byte* buf = stackalloc byte[256];
                    if (StatX(AtFdCwd, path, 0, StatxType, buf) != 0)
                        return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? FileKind.Missing : FileKind.Other;
                    int mode = *(ushort*)(buf + 28) & 0xF000;
                    return mode switch
                    {
                        0x8000 => FileKind.Regular,
                        0x4000 => FileKind.Directory,
                        0x1000 => FileKind.Fifo,
                        _ => FileKind.Other,
                    };
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }
}
