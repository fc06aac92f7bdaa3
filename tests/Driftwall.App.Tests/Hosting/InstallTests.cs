/*
 * Runs the real install.sh against a temporary home folder and checks the files it puts there,
 * then runs it again with --uninstall and checks that they are gone. Run starts each command with
 * an environment that points at that home, and RepoRoot finds the script from the test's build
 * folder. The steps in the test depend on each other: the old autostart entry must exist before
 * the install, and the installed command is tried before the uninstall.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Driftwall.App.Tests.Hosting;

/// <summary>install.sh puts a Release build, its command, application entry and icon under a home of the test's own, and takes them away again.</summary>
[SupportedOSPlatform("linux")]
public sealed class InstallTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("driftwall-home-").FullName;

    /// <summary>
    /// Climbs from the folder the tests run in to the nearest parent that holds install.sh. Past
    /// the root of the file system Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "install.sh")))
            {
                return dir.FullName;
            }
        }
        throw new FileNotFoundException("install.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so the two are not in
    /// the order they were written.
    /// </summary>
    private (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // The user's home is the test's; the build tools keep their own caches, so nothing is fetched again.
        var realHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        // The cache folders are worked out from the real home and set explicitly, because the
        // build tools would otherwise look under the new HOME and find them empty.
        info.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(realHome, ".nuget", "packages");
        info.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") ?? realHome;
        info.Environment["HOME"] = _home;
        // A prefix set in the developer's own environment would send the install outside the
        // test's home.
        info.Environment.Remove("DRIFTWALL_PREFIX");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, ".config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, ".local", "share");
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_home, "run");
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, the process would
        // block once that pipe was full and WaitForExit would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // The script starts build tools of its own, so the whole process tree is ended and not
            // just the shell.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within ten minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Install_publishes_outside_the_source_tree_points_autostart_at_it_and_uninstall_removes_it()
    {
        var script = Path.Combine(RepoRoot(), "install.sh");
        var local = Path.Combine(_home, ".local");
        var program = Path.Combine(local, "lib", "driftwall", "driftwall");
        var command = Path.Combine(local, "bin", "driftwall");
        var entry = Path.Combine(local, "share", "applications", "driftwall.desktop");
        var icon = Path.Combine(local, "share", "icons", "hicolor", "128x128", "apps", "driftwall.png");
        // An autostart entry left by a development build, to be pointed at the installed one.
        var autostart = Path.Combine(_home, ".config", "autostart", "driftwall.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(autostart)!);
        File.WriteAllText(autostart, "[Desktop Entry]\nType=Application\nExec=/usr/bin/dotnet /src/bin/Debug/driftwall.dll --wallpaper\n");

        var (code, output) = Run(script);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(program), output);
        // The solution file serves as a sign of the source tree: finding it here would mean that
        // sources were copied along with the build.
        Assert.False(File.Exists(Path.Combine(local, "lib", "driftwall", "Driftwall.sln")));
        Assert.True(File.Exists(Path.Combine(local, "lib", "driftwall", "assets", "scenes", "Settings.json")));
        Assert.True(File.Exists(icon));
        Assert.Contains($"Exec=\"{program}\"", File.ReadAllLines(entry));
        // The Exec line of the old entry named a development build and must now name the installed
        // program, with --wallpaper kept.
        Assert.Contains($"Exec={program} --wallpaper", File.ReadAllLines(autostart));

        // Goes through the command in the bin folder, which shows that it really leads to the
        // installed program.
        var version = Run(command, "--version");
        Assert.Equal(0, version.Code);
        Assert.StartsWith("driftwall ", version.Output, StringComparison.Ordinal);

        var (removedCode, removedOutput) = Run(script, "--uninstall");
        Assert.True(removedCode == 0, removedOutput);
        foreach (var gone in new[] { program, command, entry, icon, autostart })
        {
            Assert.False(File.Exists(gone), gone + " is still there");
        }
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);
}
