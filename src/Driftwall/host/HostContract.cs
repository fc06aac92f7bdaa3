using Driftwall.Engine;

namespace Driftwall.Host;

/// <summary>
/// What the system needs of the host layer: the classes every <see cref="Main"/> in the world
/// names, with the members it calls. The bridge calls them unchecked, so a missing one is found
/// here, at start-up, in one message.
/// </summary>
public static class HostContract
{
    /// <summary>Throws a <see cref="HostBridgeException"/> naming everything the host lacks.</summary>
    public static void Check(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bridges = new List<Main>();
        world.FindAll(bridges, includeInactive: true);
        var missing = new List<string>();
        foreach (var main in bridges)
        {
            Need(world.Host, Main.AppClassName, missing, fields: ["ACT"], methods: ["LoadA"]);
            Need(world.Host, main.activity, missing, fields: [], methods: ["StartService", "LoadA"]);
            Need(world.Host, main.wrapper, missing, fields: [], methods: ["instance"]);
        }
        if (missing.Count > 0)
        {
            throw new HostBridgeException("the host layer is incomplete: missing " + string.Join(", ", missing.Distinct()));
        }
    }

    private static void Need(HostClasses host, string className, List<string> missing, string[] fields, string[] methods)
    {
        if (!host.Has(className))
        {
            missing.Add($"class {className}");
            return;
        }
        var c = host.Get(className);
        foreach (var f in fields)
        {
            if (!c.HasStaticField(f))
            {
                missing.Add($"{className}.{f}");
            }
        }
        foreach (var m in methods)
        {
            if (!c.HasStaticMethod(m))
            {
                missing.Add($"{className}.{m}()");
            }
        }
    }
}
