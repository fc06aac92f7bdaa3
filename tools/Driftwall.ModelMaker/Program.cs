using System.Numerics;
using Driftwall.ModelMaker;

// Makes the models Driftwall ships and tests with, from code, so every one can be made again:
//   fixtures DIR   the small models the scene-file tests read
//   lotus MODELS TEXTURES   the lotus pond of the Lotus wallpaper (lotus.glb) and its sky picture (wp-lotus-sky.png)
//   grid FILE N    a flat grid of about N triangles, for the import benchmark
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: modelmaker fixtures DIR | lotus MODELS TEXTURES | grid FILE TRIANGLES");
    return 2;
}
switch (args[0])
{
    case "fixtures":
        Directory.CreateDirectory(args[1]);
        Fixtures.Write(args[1]);
        return 0;
    case "lotus" when args.Length == 3:
        Directory.CreateDirectory(args[1]);
        Directory.CreateDirectory(args[2]);
        LotusPond.Make().Save(Path.Combine(args[1], "lotus.glb"));
        File.WriteAllBytes(Path.Combine(args[2], "wp-lotus-sky.png"), DuskSky.Make());
        return 0;
    case "grid" when args.Length == 3 && int.TryParse(args[2], out var triangles) && triangles > 0:
        Shapes.Grid(triangles).Save(args[1]);
        return 0;
    default:
        Console.Error.WriteLine($"modelmaker: unknown command '{args[0]}'");
        return 2;
}
