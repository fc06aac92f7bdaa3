using System.IO.Compression;
using System.Text.Json;
using Driftwall.App.Hosting;
using Driftwall.Engine;

namespace Driftwall.App.Packages;

/// <summary>A package that may not be installed, or a wallpaper that may not be packed: the message says which entry and why.</summary>
public sealed class PackageException(string message) : Exception(message);

/// <summary>
/// A wallpaper package (NAME.driftwall): one zip file holding one folder's flat content, the
/// wallpaper file NAME.json with its models, pictures and thumbnails. Reading trusts nothing in
/// it: every entry is a plain file name inside the folder (no path, no link, nothing executable),
/// of a known type whose content looks like that type, and entries and the whole are counted by
/// the bytes they really inflate to, never by what their headers claim.
/// </summary>
public static class WallpaperPackage
{
    public const string Extension = ".driftwall";

    /// <summary>Largest entry, after inflating: a detailed model or a large picture fits.</summary>
    public const long MostEntryBytes = 64L << 20;

    /// <summary>Largest whole package, after inflating.</summary>
    public const long MostTotalBytes = 256L << 20;

    /// <summary>Most entries in one package.</summary>
    public const int MostEntries = 1000;

    /// <summary>Longest entry name.</summary>
    public const int MostNameLength = 128;

    private static readonly string[] AllowedTypes = [".json", ".glb", ".gltf", ".bin", ".png", ".jpg", ".jpeg"];

    /// <summary>Whether a file of this name may be in a package: the wallpaper file, models and their buffers, pictures.</summary>
    public static bool IsAllowedType(string fileName) =>
        Array.IndexOf(AllowedTypes, Path.GetExtension(fileName).ToLowerInvariant()) >= 0;

    /// <summary>One checked entry: its name and (when kept) its bytes.</summary>
    public sealed record Entry(string Name, long Bytes);

    /// <summary>What a package holds, once every entry has passed.</summary>
    public sealed record Content(string WallpaperName, IReadOnlyList<Entry> Entries, long TotalBytes);

    /// <summary>
    /// Checks the whole package without writing anything, and returns what it holds; a package
    /// that fails any check throws <see cref="PackageException"/> naming the entry and the fault.
    /// </summary>
    public static Content Check(string packagePath)
    {
        using var zip = Open(packagePath);
        return CheckEntries(zip, keep: null);
    }

    /// <summary>Opens a package for reading; anything that is not a readable zip file is refused.</summary>
    public static ZipArchive Open(string packagePath)
    {
        try
        {
            var info = new FileInfo(packagePath);
            if (!info.Exists)
            {
                throw new PackageException("there is no such file");
            }
            // A pipe or a device would block the reader or never end; a link is judged by what it leads to.
            var real = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? packagePath;
            if (FileStatus.TypeOf(real) is not (FileStatus.Kind.Regular or FileStatus.Kind.Unknown))
            {
                throw new PackageException("is not a regular file");
            }
            return ZipFile.OpenRead(packagePath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new PackageException("is not a package (a zip file) that can be read: " + e.Message);
        }
    }

    /// <summary>
    /// Checks every entry; with <paramref name="keep"/>, each passed entry's bytes go to it (as
    /// counted while inflating, so a lying header never writes more than the limits allow).
    /// </summary>
    public static Content CheckEntries(ZipArchive zip, Action<string, ReadOnlyMemory<byte>>? keep)
    {
        if (zip.Entries.Count > MostEntries)
        {
            throw new PackageException($"holds {zip.Entries.Count} entries; a package may hold at most {MostEntries}");
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var entries = new List<Entry>();
        string? wallpaper = null;
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (NameProblem(name) is { } problem)
            {
                throw new PackageException($"entry '{Printable(name)}' {problem}");
            }
            if (!names.Add(name))
            {
                throw new PackageException($"entry '{name}' is in the package twice");
            }
            if (KindProblem(entry) is { } kind)
            {
                throw new PackageException($"entry '{name}' {kind}");
            }
            if (entry.IsEncrypted)
            {
                throw new PackageException($"entry '{name}' is encrypted");
            }
            if (entry.Length > MostEntryBytes)
            {
                throw new PackageException($"entry '{name}' is {entry.Length >> 20} MiB; an entry may be at most {MostEntryBytes >> 20} MiB");
            }
            var bytes = Inflate(entry, MostTotalBytes - total);
            // The zip reader stops at the size the header claims; a header that lies about it shows here.
            if (bytes.Length != entry.Length || Crc32.Of(bytes) != entry.Crc32)
            {
                throw new PackageException($"entry '{name}' does not inflate to what its header says (size or checksum): the package is damaged or forged");
            }
            total += bytes.Length;
            if (ContentProblem(name, bytes) is { } content)
            {
                throw new PackageException($"entry '{name}' {content}");
            }
            if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                if (wallpaper is not null)
                {
                    throw new PackageException($"entry '{name}' is a second wallpaper file beside '{wallpaper}.json'; a package holds one wallpaper");
                }
                wallpaper = name[..^5];
            }
            keep?.Invoke(name, bytes);
            entries.Add(new Entry(name, bytes.Length));
        }
        if (wallpaper is null)
        {
            throw new PackageException("holds no wallpaper file (NAME.json)");
        }
        if (UserWallpapers.NameProblem(wallpaper) is { } bad)
        {
            throw new PackageException($"entry '{wallpaper}.json': {bad}");
        }
        return new Content(wallpaper, entries, total);
    }

    /// <summary>Why an entry's name is not a plain file of the package's one folder, or null.</summary>
    private static string? NameProblem(string name)
    {
        if (name.Length == 0)
        {
            return "has no name";
        }
        if (name[0] is '/' or '\\' || (name.Length > 1 && name[1] == ':'))
        {
            return "is an absolute path; entries are files of the package's own folder";
        }
        var parts = name.Split('/', '\\');
        if (parts.Any(p => p == ".."))
        {
            return "climbs out of the package's folder ('..')";
        }
        if (name.EndsWith('/') || name.EndsWith('\\'))
        {
            return "is a folder; a package holds one folder's files, flat";
        }
        if (parts.Length > 1)
        {
            return "is in a subfolder; a package holds one folder's files, flat";
        }
        if (name.Length > MostNameLength)
        {
            return $"has a name longer than {MostNameLength} characters";
        }
        if (name[0] is '.' or ' ' || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.')))
        {
            return "is not a plain file name (letters, digits, space, _ - and . only, not starting with '.')";
        }
        if (!IsAllowedType(name))
        {
            return $"is of a type a package may not hold (only {string.Join(" ", AllowedTypes)})";
        }
        return null;
    }

    /// <summary>Why an entry is not a plain file (a link, a device, a folder) or is marked executable, from the Unix mode its zip header carries.</summary>
    private static string? KindProblem(ZipArchiveEntry entry)
    {
        var mode = (entry.ExternalAttributes >> 16) & 0xFFFF;
        var type = mode & 0xF000;
        if (type == 0xA000)
        {
            return "is a symbolic link";
        }
        if (type is not (0 or 0x8000))
        {
            return "is not a plain file";
        }
        if ((mode & 0x49) != 0)
        {
            return "is marked executable";
        }
        // MS-DOS attributes in the low byte: directory (0x10).
        if ((entry.ExternalAttributes & 0x10) != 0)
        {
            return "is a folder; a package holds one folder's files, flat";
        }
        return null;
    }

    /// <summary>The entry's bytes, counted as they inflate; more than an entry or the rest of the whole may hold is refused at that byte.</summary>
    private static byte[] Inflate(ZipArchiveEntry entry, long leftForWhole)
    {
        var most = Math.Min(MostEntryBytes, leftForWhole);
        try
        {
            using var stream = entry.Open();
            using var memory = new MemoryStream();
            var chunk = new byte[81920];
            for (var n = stream.Read(chunk); n > 0; n = stream.Read(chunk))
            {
                if (memory.Length + n > most)
                {
                    throw new PackageException(most < MostEntryBytes
                        ? $"entry '{entry.FullName}' takes the unpacked package past {MostTotalBytes >> 20} MiB"
                        : $"entry '{entry.FullName}' inflates past {MostEntryBytes >> 20} MiB, the most an entry may be");
                }
                memory.Write(chunk, 0, n);
            }
            return memory.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new PackageException($"entry '{entry.FullName}' can't be read: {e.Message}");
        }
    }

    /// <summary>Why the bytes are not what the entry's type says, or are a program; null when they look right.</summary>
    private static string? ContentProblem(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\u007fELF"u8) || span.StartsWith("#!"u8) || span.StartsWith("MZ"u8))
        {
            return "is a program";
        }
        switch (Path.GetExtension(name).ToLowerInvariant())
        {
            case ".png":
                return PngFile.Problem(span) is { } png ? "is not a whole PNG picture: " + png : null;
            case ".jpg" or ".jpeg":
                return span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? null : "is not a JPEG picture";
            case ".glb":
                return span.StartsWith("glTF"u8) && span.Length >= 12 ? null : "is not a binary glTF model";
            case ".json" or ".gltf":
                try
                {
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
                    return doc.RootElement.ValueKind == JsonValueKind.Object ? null : "does not hold one JSON object";
                }
                catch (JsonException e)
                {
                    return $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})";
                }
            default:
                return null;
        }
    }

    private static string Printable(string name) =>
        string.Concat(name.Take(MostNameLength).Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    /// <summary>
    /// Writes a package of <paramref name="files"/> (full paths, each to be stored under its own
    /// file name) to <paramref name="packagePath"/>, whole or not at all. Entries are stored as
    /// plain, non-executable files.
    /// </summary>
    public static void Write(string packagePath, IReadOnlyList<string> files)
    {
        var temp = packagePath + $".part-{Environment.ProcessId}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var file in files)
                {
                    var entry = zip.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
                    // A plain file, read and write for its owner, read for others.
                    entry.ExternalAttributes = unchecked((int)(0x81A4u << 16));
                    using var into = entry.Open();
                    using var from = File.OpenRead(file);
                    from.CopyTo(into);
                }
            }
            File.Move(temp, packagePath, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
