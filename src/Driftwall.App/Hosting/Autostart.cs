using System.Text;

namespace Driftwall.App.Hosting;

/// <summary>
/// The desktop session's autostart entry for the wallpaper process: an XDG autostart file,
/// <c>$XDG_CONFIG_HOME/autostart/driftwall.desktop</c> (default <c>~/.config</c>). It starts an
/// installed build, never a development build inside a source tree, which moves and changes
/// under the user (see <see cref="ProgramCommand"/>).
/// </summary>
public static class Autostart
{
    public const string FileName = "driftwall.desktop";

    public static string EntryPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "autostart", FileName);
    }

    /// <summary>Where <c>install.sh</c> puts the program: <c>PREFIX/lib/driftwall/driftwall</c>, PREFIX being <c>DRIFTWALL_PREFIX</c> or <c>~/.local</c>.</summary>
    public static string InstalledProgram(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var prefix = environment("DRIFTWALL_PREFIX");
        if (string.IsNullOrEmpty(prefix) || !Path.IsPathRooted(prefix))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            prefix = Path.Combine(home, ".local");
        }
        return Path.Combine(prefix, "lib", "driftwall", "driftwall");
    }

    /// <summary>
    /// The program the entry starts (executable first, then the arguments before ours): this
    /// program when it runs from outside a source tree (an installed or published build), else the
    /// installed build; null for a build inside a source tree with nothing installed.
    /// </summary>
    public static IReadOnlyList<string>? ProgramCommand(Func<string, string?>? environment = null)
    {
        var (file, leading) = WallpaperProcess.SelfCommand();
        var self = new List<string> { file };
        self.AddRange(leading);
        return ProgramCommand(self, AppContext.BaseDirectory, InstalledProgram(environment), File.Exists);
    }

    public static IReadOnlyList<string>? ProgramCommand(IReadOnlyList<string> self, string baseDirectory, string installed, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(exists);
        if (!InSourceTree(baseDirectory, exists))
        {
            return self;
        }
        return exists(installed) ? [installed] : null;
    }

    /// <summary>Whether <paramref name="folder"/> lies in a clone of the source: a folder above it holds the solution file.</summary>
    public static bool InSourceTree(string folder, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        for (var dir = Path.GetFullPath(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (exists(Path.Combine(dir, "Driftwall.sln")))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The entry's text for a command line (executable first).</summary>
    /// <exception cref="ArgumentException">An argument holds a control character (a line break would start a key of its own) or is not valid text.</exception>
    public static string Entry(IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        foreach (var argument in command)
        {
            CheckWritable(argument);
        }
        var exec = string.Join(' ', command.Select(Quote));
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Driftwall wallpaper\n")
            .Append("Comment=Animated 3D wallpaper behind the desktop\n")
            .Append("Exec=").Append(exec).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=true\n")
            .Append("X-GNOME-Autostart-enabled=true\n")
            .ToString();
    }

    /// <summary>
    /// Refuses what no escaping makes safe here: control characters (a line break or carriage
    /// return would end the <c>Exec</c> line and start keys of its own; the others have no place
    /// in a command line) and broken UTF-16, which cannot be written as the UTF-8 the file must be.
    /// </summary>
    public static void CheckWritable(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        for (var i = 0; i < argument.Length; i++)
        {
            var c = argument[i];
            if (char.IsControl(c))
            {
                throw new ArgumentException($"'{Shown(argument)}' holds a control character (U+{(int)c:X4}); an autostart entry can't carry it");
            }
            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < argument.Length && char.IsLowSurrogate(argument[++i])))
            {
                throw new ArgumentException($"'{Shown(argument)}' is not valid text; an autostart entry can't carry it");
            }
        }
    }

    private static string Shown(string argument)
    {
        var b = new StringBuilder();
        foreach (var c in argument)
        {
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c);
        }
        return b.ToString();
    }

    /// <summary>
    /// One argument of an <c>Exec</c> line: quoted when it has spaces or reserved characters,
    /// with <c>"</c>, <c>`</c>, <c>$</c> and <c>\</c> escaped inside the quotes, and <c>%</c>
    /// doubled everywhere (a lone one would be read as a field code). The file format escapes
    /// backslashes once more, as in every string value.
    /// </summary>
    public static string Quote(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        var text = argument.Replace("%", "%%", StringComparison.Ordinal);
        const string reserved = " \t\n\"'\\><~|&;$*?#()`";
        if (text.Length > 0 && text.IndexOfAny(reserved.ToCharArray()) < 0)
        {
            return text;
        }
        var inner = new StringBuilder();
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                inner.Append('\\');
            }
            inner.Append(c);
        }
        // String values escape a backslash as \\ once more.
        return "\"" + inner.ToString().Replace("\\", "\\\\", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Writes the entry for <paramref name="command"/>; returns its path.</summary>
    public static string Enable(IReadOnlyList<string> command, Func<string, string?>? environment = null)
    {
        var path = EntryPath(environment);
        SafeFile.WriteText(path, Entry(command));
        return path;
    }

    /// <summary>Removes the entry; returns false when there was none.</summary>
    public static bool Disable(Func<string, string?>? environment = null)
    {
        var path = EntryPath(environment);
        if (!File.Exists(path))
        {
            return false;
        }
        File.Delete(path);
        return true;
    }
}
