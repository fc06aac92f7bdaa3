using System.Runtime.InteropServices;

namespace Driftwall.App.Hosting;

/// <summary>
/// What a path names, without following a link there: its kind, owner and permission bits (Linux,
/// through statx, whose record has one layout on every architecture). .NET tells neither the
/// owner nor a pipe from a file, and both matter before we write or listen somewhere.
/// </summary>
public static class FileStatus
{
    public enum Kind
    {
        Missing,
        Regular,
        Folder,
        Link,
        Pipe,
        Socket,
        Device,
        Unknown,
    }

    public readonly record struct Info(Kind Kind, uint Owner, UnixFileMode Mode);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int StatX(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* record);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>Our effective user id (0 where there is none to tell).</summary>
    public static uint EffectiveUser() => OperatingSystem.IsLinux() ? GetEuid() : 0;

    /// <summary>The path's kind, owner and mode; null where it cannot be told (not Linux, or no access to look).</summary>
    public static unsafe Info? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var record = stackalloc byte[256];
        int result;
        try
        {
            result = StatX(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, record);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: nothing can be told, and callers fall back.
            return null;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            const int noEntry = 2;
            const int notFolder = 20;
            return errno is noEntry or notFolder ? new Info(Kind.Missing, 0, 0) : null;
        }
        var uid = *(uint*)(record + 20);
        var mode = *(ushort*)(record + 28);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Folder,
            0xA000 => Kind.Link,
            0x1000 => Kind.Pipe,
            0xC000 => Kind.Socket,
            0x2000 or 0x6000 => Kind.Device,
            _ => Kind.Unknown,
        };
        return new Info(kind, uid, (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>Just the kind; <see cref="Kind.Unknown"/> where it cannot be told.</summary>
    public static Kind TypeOf(string path) => Of(path)?.Kind ?? Kind.Unknown;
}
