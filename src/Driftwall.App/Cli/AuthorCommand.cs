using Driftwall.App.Hosting;
using Driftwall.Engine;
using Driftwall.Geometry;

namespace Driftwall.App.Cli;

/// <summary>
/// `driftwall author FILE [--out FILE] [--assets DIR]`: carries out the one-shot commands that a
/// template's authoring tools hold (scatter, replace, sort, prune...) outside any running
/// wallpaper, and writes the resulting template back as a scene file.
/// </summary>
/// <remarks>
/// The template is held under an inactive object while the tools run, so none of its other
/// components wakes up: what is written is the authored data, not a running wallpaper's state.
/// Nothing is written unless the whole run succeeds, and the file is replaced in one move.
/// </remarks>
public static class AuthorCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null;
        string? folder = null;
        var file = new ArgumentParser("author")
            .Option("--out", v => output = v)
            .Option("--assets", v => folder = v)
            .Required("FILE")
            .Parse(args)[0];
        try
        {
            return Author(Path.GetFullPath(file), output is null ? null : Path.GetFullPath(output), folder, stdout, stderr);
        }
        catch (SafeFileException e)
        {
            stderr.WriteLine($"driftwall: {OneLine(e.Message)}");
            return 2;
        }
        catch (SceneFileException e)
        {
            stderr.WriteLine($"driftwall: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"driftwall: {OneLine(e.Message)}");
            return 1;
        }
    }

    /// <summary>The wallpaper's tags live beside its template in the file; the written file keeps them.</summary>
    private static string KeepTags(string source, string written)
    {
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (System.Text.Json.Nodes.JsonNode.Parse(source, documentOptions: options) is not System.Text.Json.Nodes.JsonObject before
            || before["tags"] is not { } tags)
        {
            return written;
        }
        var start = written.IndexOf('{');
        return start < 0 ? written : written[..(start + 1)] + "\n \"tags\": " + tags.ToJsonString() + "," + written[(start + 1)..];
    }

    private static int Author(string file, string? output, string? folder, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(file))
        {
            stderr.WriteLine($"driftwall: no template file at {file}");
            return 1;
        }
        var root = AssetFolder.Locate(folder ?? FolderHolding(file));
        if (!Directory.Exists(root))
        {
            stderr.WriteLine($"driftwall: no asset folder at {root}");
            return 1;
        }
        var library = Composition.AssetLibrary(root);
        var registry = ComponentTypes.All();
        var shownName = Shown(file, root);
        var source = File.ReadAllText(file);
        var template = new SceneFileLoader(registry, library).LoadTemplate(shownName, source);
        var writer = new SceneFileWriter(registry, library);
        writer.RememberSkinnedShapes(template, source);
        var (objectsBefore, componentsBefore) = Count(template);

        var world = new World();
        var holder = new SceneObject("authoring");
        holder.SetActive(false);
        template.Node.SetParent(holder.Node, keepWorldPose: false);
        world.Attach(holder);

        var ran = new List<string>();
        foreach (var tool in ToolsOf(template))
        {
            if (tool.Object.IsDestroyed)
            {
                continue;
            }
            var flags = SetFlags(tool);
            if (flags.Count == 0)
            {
                continue;
            }
            var where = tool.Object.Path[(holder.Name.Length + 1)..];
            try
            {
                RunCommands(tool);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stderr.WriteLine($"driftwall: {shownName}: {where}:{tool.GetType().Name}: the tool failed: {OneLine(e.Message)}");
                return 1;
            }
            ran.Add($"{tool.GetType().Name} at {where}: {string.Join(", ", flags)}");
        }
        if (template.IsDestroyed)
        {
            stderr.WriteLine($"driftwall: {shownName}: the authoring tools removed the template itself; nothing to write");
            return 1;
        }

        if (ran.Count == 0)
        {
            // Writing back what was read would only lose the file's comments and layout.
            stdout.WriteLine("no enabled authoring tool had a command set; nothing written");
            return 0;
        }
        var renamed = SceneFileWriter.MakeSiblingNamesUnique(template);
        var target = output ?? file;
        var text = KeepTags(source, writer.WriteTemplate(template, Shown(target, root)));
        var (objectsAfter, componentsAfter) = Count(template);
        SafeFile.WriteText(target, text);

        foreach (var line in ran)
        {
            stdout.WriteLine($"ran {line}");
        }
        if (renamed > 0)
        {
            stdout.WriteLine($"renamed {renamed} object(s) whose name repeated a sibling's");
        }
        stdout.WriteLine($"{template.Name}: {objectsBefore} objects, {componentsBefore} components before; {objectsAfter} objects, {componentsAfter} components after");
        stdout.WriteLine($"wrote {Shown(target, root)}");
        return 0;
    }

    /// <summary>The asset folder a template file sits in (…/wallpapers/NAME.json or …/templates/NAME.json), if any.</summary>
    private static string? FolderHolding(string file)
    {
        var dir = Path.GetDirectoryName(file);
        var name = Path.GetFileName(dir);
        return name is "wallpapers" or "templates" ? Path.GetDirectoryName(dir) : null;
    }

    private static string Shown(string file, string root)
    {
        var relative = Path.GetRelativePath(root, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : Path.Combine("assets", relative);
    }

    /// <summary>The command tools of the tree in frame order: parents before children, each object's components in order.</summary>
    private static List<Component> ToolsOf(SceneObject root)
    {
        var objects = new List<SceneObject>();
        root.Descendants(objects);
        var tools = new List<Component>();
        foreach (var obj in objects)
        {
            foreach (var c in obj.Components)
            {
                // As in a running wallpaper: a disabled tool, or one on a switched-off object, does nothing.
                if (c.Enabled && c is HexCilRep or Remake or SortMat or RandMats or ESPRandom or BoneReaper)
                {
                    tools.Add(c);
                }
            }
        }
        return tools;
    }

    private static List<string> SetFlags(Component tool)
    {
        var flags = new List<string>();
        foreach (var field in tool.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (field.FieldType == typeof(bool) && (bool)field.GetValue(tool)!)
            {
                flags.Add(field.Name);
            }
        }
        return flags;
    }

    private static void RunCommands(Component tool)
    {
        switch (tool)
        {
            case HexCilRep t:
                t.RunCommands();
                break;
            case Remake t:
                t.RunCommands();
                break;
            case SortMat t:
                t.RunCommands();
                break;
            case RandMats t:
                t.RunCommands();
                break;
            case ESPRandom t:
                t.RunCommands();
                break;
            case BoneReaper t:
                t.RunCommands();
                break;
        }
    }

    private static (int Objects, int Components) Count(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return (0, 0);
        }
        var (objects, components) = (1, root.Components.Count);
        foreach (var child in root.Node.Children)
        {
            var (o, c) = Count(child.Object);
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
