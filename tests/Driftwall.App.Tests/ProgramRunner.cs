using Driftwall.Testing;

namespace Driftwall.App.Tests;

/// <summary>Runs the built program as a user would, in a scratch directory.</summary>
internal sealed class ProgramRunner : IDisposable
{
    public ProgramRunner()
    {
        Directory = Path.Combine(Path.GetTempPath(), "driftwall-test-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    public string PathOf(string name) => Path.Combine(Directory, name);

    public string Write(string name, string text)
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the program headless to its end, with its data in this folder.</summary>
    public (int Code, string Out, string Err) Run(params string[] args) => new ProgramProcess(Directory) { Patience = TimeSpan.FromMinutes(2) }.Run(args);

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
