/*
 * Tests packing and installing wallpapers on real files under a temporary folder. The constructor
 * fills a user's folder with one wallpaper in its own folder and one loose file, and Listing turns
 * a folder into text so that before and after can be compared byte for byte. One test packs and
 * installs a good wallpaper, one checks which files belong to a loose wallpaper, and the theory
 * builds one faulty package per row. Package, Add and AddZeros make the zips; LyingHeader then
 * edits the bytes of one, because ZipArchive writes true sizes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Driftwall.App.Cli;
using Driftwall.App.Hosting;
using Driftwall.App.Packages;

namespace Driftwall.App.Tests.UserWallpapers;

/// <summary>Wallpaper packages: what packs installs as it was, and a package with any fault installs nothing at all.</summary>
public sealed class PackageTests : IDisposable
{
    // A whole 1 × 1 picture.
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    /// <summary>
    /// Used as rock.glb. The installer takes it as it is, and also with four bytes added, which
    /// gives the replace test two contents to tell apart.
    /// </summary>
    private static readonly byte[] Model = [.. "glTF"u8, 2, 0, 0, 0, 12, 0, 0, 0];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF"u8, 0, 0xFF, 0xD9];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "driftwall-pkg-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Plays the user's wallpaper folder. Packages are built beside it, in _dir, so making one
    /// never changes its listing.
    /// </summary>
    private readonly string _mine;
    private readonly string _assets = AssetFolder.Locate();

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts from this same content. The
    /// refusals depend on it: the zip-slip entry aims at Kept's picture, and the package named
    /// Loose collides with Loose.json.
    /// </summary>
    public PackageTests()
    {
        _mine = Path.Combine(_dir, "mine");
        Directory.CreateDirectory(Path.Combine(_mine, "Kept"));
        File.WriteAllText(Path.Combine(_mine, "Kept", "Kept.json"), Wallpaper("Kept"));
        File.WriteAllBytes(Path.Combine(_mine, "Kept", "thumb-wide-Kept.png"), Pixel);
        File.WriteAllText(Path.Combine(_mine, "Loose.json"), Wallpaper("Loose"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The starter scene under another name: a wallpaper that loads.</summary>
    private string Wallpaper(string name) =>
        NewCommand.Rename(File.ReadAllBytes(Path.Combine(_assets, "templates", NewCommand.StarterTemplate + ".json")), NewCommand.StarterTemplate, name);

    /// <summary>Every file under a folder with its size and hash: what "as it was" means.</summary>
    private static string Listing(string folder) =>
        string.Join("\n", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(p =>
            File.Exists(p) ? $"{Path.GetRelativePath(folder, p)} {new FileInfo(p).Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}" : Path.GetRelativePath(folder, p) + "/"));

    /// <summary>
    /// Creates a package in _dir and lets fill add the entries. The zip's directory is written when
    /// the archive is disposed, on return and before the stream closes, so the file is complete
    /// only once the caller has the path.
    /// </summary>
    private string Package(string name, Action<ZipArchive> fill)
    {
        var path = Path.Combine(_dir, name + WallpaperPackage.Extension);
        using var stream = File.Create(path);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        fill(zip);
        return path;
    }

    /// <summary>
    /// The mode is a Unix file mode. The default 0x81A4 is octal 100644, a regular file without
    /// execute rights; the tests also pass 0xA1FF (120777, a symbolic link) and 0x81ED (100755, an
    /// executable).
    /// </summary>
    private static void Add(ZipArchive zip, string name, byte[] bytes, int mode = 0x81A4, CompressionLevel level = CompressionLevel.Fastest)
    {
        var entry = zip.CreateEntry(name, level);
        // Zip keeps the Unix mode in the upper 16 bits of the external attributes. The shift
        // reaches the sign bit and gives a negative number, but only the bits matter.
        entry.ExternalAttributes = mode << 16;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Adds an entry of count zero bytes. Zeros compress to almost nothing, so the package stays
    /// small on disk while its unpacked size is large.
    /// </summary>
    private static void AddZeros(ZipArchive zip, string name, long count)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
        entry.ExternalAttributes = 0x81A4 << 16;
        using var s = entry.Open();
        var chunk = new byte[1 << 20];
        // Writes 1 MiB at a time and cuts the last piece short. For 64 MiB plus 1 byte that is 64
        // full writes and one of a single byte, after which left is negative and the loop ends.
        for (long left = count; left > 0; left -= chunk.Length)
        {
            s.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
        }
    }

    [Fact]
    public void A_packed_wallpaper_installs_file_for_file_and_replaces_only_when_asked()
    {
        var source = Path.Combine(_dir, "made", "Pkg");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "Pkg.json"), Wallpaper("Pkg"));
        File.WriteAllBytes(Path.Combine(source, "thumb-wide-Pkg.png"), Pixel);
        File.WriteAllBytes(Path.Combine(source, "rock.glb"), Model);
        File.WriteAllBytes(Path.Combine(source, "moss.jpg"), Jpeg);
        // Sorted, because the order in which a directory lists its files is not guaranteed.
        var files = Directory.GetFiles(source).Order(StringComparer.Ordinal).ToList();
        var package = Path.Combine(_dir, "Pkg" + WallpaperPackage.Extension);
        WallpaperPackage.Write(package, files);

        var installed = PackageInstaller.Install(package, _mine, _assets, replace: false);
        Assert.Equal("Pkg", installed.Name);
        Assert.Equal(Path.Combine(_mine, "Pkg", "Pkg.json"), installed.File);
        // Names, sizes and hashes all have to agree, so a missing, extra or altered file fails
        // here.
        Assert.Equal(Listing(source), Listing(Path.Combine(_mine, "Pkg")));
        // Nothing of the install is left lying about, and the others are untouched.
        Assert.Equal("Kept Loose.json Pkg", string.Join(" ", Directory.EnumerateFileSystemEntries(_mine).Select(Path.GetFileName).Order(StringComparer.Ordinal)));

        // The whole user folder is recorded, so the refused second install may not touch the other
        // wallpapers either.
        var before = Listing(_mine);
        var again = Assert.Throws<PackageException>(() => PackageInstaller.Install(package, _mine, _assets, replace: false));
        Assert.Contains("already installed", again.Message, StringComparison.Ordinal);
        Assert.Equal(before, Listing(_mine));

        // The new version changes one file and drops another. An install that only copied over the
        // old folder would leave moss.jpg behind, and the listings would differ.
        File.WriteAllBytes(Path.Combine(source, "rock.glb"), [.. Model, 1, 2, 3, 4]);
        File.Delete(Path.Combine(source, "moss.jpg"));
        WallpaperPackage.Write(package, Directory.GetFiles(source).Order(StringComparer.Ordinal).ToList());
        PackageInstaller.Install(package, _mine, _assets, replace: true);
        Assert.Equal(Listing(source), Listing(Path.Combine(_mine, "Pkg")));
        // Kept, Loose.json and Pkg: no working or backup folder remains after the replacement.
        Assert.Equal(3, Directory.EnumerateFileSystemEntries(_mine).Count());
    }

    [Fact]
    public void A_loose_wallpaper_takes_only_what_it_names_from_the_folder_it_shares()
    {
        // Names a file with its extension, one without, and one outside the folder. The first two
        // must be found, as rock.glb and moss.png, and the third left out.
        File.WriteAllText(Path.Combine(_mine, "Shared.json"), """{ "template": { "name": "Shared" }, "x": ["rock.glb", "moss", "../Kept/Kept.json"] }""");
        // The wallpaper's own thumb-wide-Shared.png is taken although the JSON doesn't name it;
        // other.png and Loose's picture must stay behind.
        foreach (var name in new[] { "rock.glb", "moss.png", "thumb-wide-Shared.png", "other.png", "thumb-wide-Loose.png" })
        {
            File.WriteAllBytes(Path.Combine(_mine, name), Pixel);
        }
        // Has the form of a picture of this wallpaper's own but is a symbolic link to a file
        // elsewhere, so it must not be packed.
        File.CreateSymbolicLink(Path.Combine(_mine, "thumb-Shared.png"), "/etc/hostname");

        // The full name is needed because this namespace also ends in UserWallpapers, which would
        // hide the class of that name.
        var (files, _) = global::Driftwall.App.Hosting.UserWallpapers.FilesOf(new UserWallpaper("Shared", Path.Combine(_mine, "Shared.json")));

        // The order counts too: the wallpaper file comes first, then the rest by name.
        Assert.Equal("Shared.json moss.png rock.glb thumb-wide-Shared.png", string.Join(" ", files.Select(Path.GetFileName)));
    }

    /// <summary>
    /// The first text of each row selects a case in the switch of the test below, and the second
    /// must occur in the refusal. A new row needs a case of the same name, or the switch throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // the fault, what the refusal says
        { "zip-slip entry", "climbs out of the package's folder" },
        { "absolute path", "is an absolute path" },
        { "symlink entry", "is a symbolic link" },
        { "oversized entry", "an entry may be at most 64 MiB" },
        { "zip bomb", "takes the unpacked package past 256 MiB" },
        { "header that lies about the size", "does not inflate to what its header says" },
        { "unknown file type", "is of a type a package may not hold" },
        { "executable entry", "is marked executable" },
        { "program named as a buffer", "is a program" },
        { "picture that is not one", "is not a whole PNG picture" },
        { "entry in a subfolder", "is in a subfolder" },
        { "two wallpaper files", "a package holds one wallpaper" },
        { "no wallpaper file", "holds no wallpaper file" },
        { "broken wallpaper file", "does not load: Bad: unknown object key 'bogus'" },
        { "wallpaper with a shipped name", "the name of a shipped wallpaper" },
        { "wallpaper named after a store record", "preference store keeps for its own records" },
        { "a loose file of that name", "Loose.json is already there" },
        { "not a zip file", "is not a package" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_package_with_a_fault_is_refused_and_leaves_the_users_folder_exactly_as_it_was(string fault, string said)
    {
        // A wallpaper that loads, put first in most of the packages so that the fault beside it is
        // the only reason to refuse.
        var good = Encoding.UTF8.GetBytes(Wallpaper("Good"));
        // Builds only the package for this row. Sizes sit close to the limits where that matters:
        // the oversized entry is 64 MiB plus one byte, a single byte more than is allowed.
        var package = fault switch
        {
            "zip-slip entry" => Package("slip", z => { Add(z, "Good.json", good); Add(z, "../Kept/thumb-wide-Kept.png", Pixel); }),
            "absolute path" => Package("abs", z => { Add(z, "Good.json", good); Add(z, "/tmp/evil.png", Pixel); }),
            "symlink entry" => Package("link", z => { Add(z, "Good.json", good); Add(z, "pic.png", "/etc/passwd"u8.ToArray(), mode: 0xA1FF); }),
            "oversized entry" => Package("big", z => { Add(z, "Good.json", good); AddZeros(z, "huge.bin", (64L << 20) + 1); }),
            "zip bomb" => Package("bomb", z =>
            {
                Add(z, "Good.json", good);
                // Each part is 60 MiB, under the 64 MiB allowed for one entry. Four make 240 MiB
                // and the fifth makes 300, so only the 256 MiB limit on the total can stop it.
                for (var i = 0; i < 5; i++)
                {
                    AddZeros(z, $"part{i}.bin", 60L << 20);
                }
            }),
            "header that lies about the size" => LyingHeader(good),
            "unknown file type" => Package("type", z => { Add(z, "Good.json", good); Add(z, "notes.txt", "hello"u8.ToArray()); }),
            "executable entry" => Package("exec", z => { Add(z, "Good.json", good); Add(z, "data.bin", [1, 2, 3], mode: 0x81ED); }),
            "program named as a buffer" => Package("elf", z => { Add(z, "Good.json", good); Add(z, "data.bin", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1]); }),
            "picture that is not one" => Package("pic", z => { Add(z, "Good.json", good); Add(z, "pic.png", "not a picture"u8.ToArray()); }),
            "entry in a subfolder" => Package("sub", z => { Add(z, "Good.json", good); Add(z, "models/rock.glb", Model); }),
            "two wallpaper files" => Package("two", z => { Add(z, "Good.json", good); Add(z, "Other.json", Encoding.UTF8.GetBytes(Wallpaper("Other"))); }),
            "no wallpaper file" => Package("none", z => Add(z, "pic.png", Pixel)),
            "broken wallpaper file" => Package("bad", z => Add(z, "Bad.json", """{ "template": { "name": "Bad", "bogus": 1 } }"""u8.ToArray())),
            "wallpaper with a shipped name" => Package("shipped", z => Add(z, "Aurora.json", Encoding.UTF8.GetBytes(Wallpaper("Aurora")))),
            "wallpaper named after a store record" => Package("record", z => Add(z, "Library.json", Encoding.UTF8.GetBytes(Wallpaper("Library")))),
            "a loose file of that name" => Package("loose", z => Add(z, "Loose.json", Encoding.UTF8.GetBytes(Wallpaper("Loose")))),
            "not a zip file" => WriteText("text" + WallpaperPackage.Extension, "just text"),
            _ => throw new ArgumentException(fault),
        };
        var before = Listing(_mine);

        // Replacing is allowed here, so no refusal can be put down to a wallpaper that is already
        // installed. The loose file of the same name has to be refused even so.
        var e = Assert.Throws<PackageException>(() => PackageInstaller.Install(package, _mine, _assets, replace: true));

        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        // The message is shown as one line, so it may not hold a line break.
        Assert.DoesNotContain('\n', e.Message);
        // Checked after each refusal, including those where valid entries come before the faulty
        // one: nothing may be written and then left.
        Assert.Equal(before, Listing(_mine));
    }

    /// <summary>
    /// Writes plain text under a package's name, for the case that isn't a zip at all.
    /// </summary>
    private string WriteText(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A package whose one big entry claims, in both its headers, to be 1000 bytes.</summary>
    private string LyingHeader(byte[] good)
    {
        // The entry really unpacks to 70 MiB, over the limit for one entry. With 1000 in its
        // headers it gets past a check of the stated size, and only inflating it shows the truth.
        var path = Package("liar", z => { Add(z, "Good.json", good); AddZeros(z, "big.bin", 70L << 20); });
        var bytes = File.ReadAllBytes(path);
        var name = "big.bin"u8.ToArray();
        // Looks at each offset for a header signature. The bound leaves room for the longer fixed
        // header, 46 bytes, so the fields read below lie inside the array.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            // The local header (PK 3 4) keeps the size at 22, the central one (PK 1 2) at 24.
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] is 3 or 1 && bytes[i + 3] == bytes[i + 2] + 1)
            {
                var local = bytes[i + 2] == 3;
                // The name follows the fixed part of the header, which is 30 bytes in the local
                // one and 46 in the central one.
                var nameAt = i + (local ? 30 : 46);
                // Only headers for big.bin are changed; those of Good.json stay true, so the
                // refusal can't come from it.
                if (bytes.AsSpan(nameAt, name.Length).SequenceEqual(name))
                {
                    // Four bytes replace four, so nothing moves and the offsets stored in the zip
                    // still hold. Both headers get the same number and so agree with each other.
                    BitConverter.GetBytes(1000u).CopyTo(bytes, i + (local ? 22 : 24));
                }
            }
        }
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
