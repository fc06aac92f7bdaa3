/*
 * Puts one fault at a time into a good template and checks that the error gives the line where the
 * fault stands. Each case in Faults replaces a piece of Good, the loader reads the result, and the
 * line is checked both in the exception's Line and at the start of its message.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests.SceneFiles;

/// <summary>A load error says on which line of the file the fault is, as <c>file:line:</c>.</summary>
public sealed class SceneFileLineTests
{
    /// <summary>
    /// The JSON keys are these field names, letter for letter, and they appear in the expected
    /// messages too.
    /// </summary>
    public sealed class Probe : Component
    {
        public float speed;
        public List<float> steps = new();
        public SceneObject? target;
    }

    private static readonly ComponentRegistry Registry = new ComponentRegistry().Register<Probe>();

    // Line numbers on the left are what the tests expect; the file is the text after them.
    private const string Good = """
        // a comment, then the template
        {
          "template": {
            "name": "Lamp",
            "components": [ { "type": "Probe", "speed": 1 } ],
            "children": [
              {
                "name": "Shade",
                "components": [
                  {
                    "type": "Probe",
                    "steps": [1, 2, 3],
                    "target": "@Lamp"
                  }
                ]
              }
            ]
          }
        }
        """;

    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "\"steps\": [1, 2, 3]", "\"steps\": [1,\n 2,\n \"three\"]", 14, "Lamp/Shade:Probe.steps[2]: wants a number" },
        { "\"target\": \"@Lamp\"", "\"target\": \"@Lamp/Bulb\"", 13, "Lamp/Shade:Probe.target: no object at 'Lamp/Bulb' in this file" },
        { "\"speed\": 1", "\"sped\": 1", 5, "Lamp:Probe: unknown field 'sped' of Probe" },
        { "\"type\": \"Probe\",\n", "\"type\": \"Prob\",\n", 11, "Lamp/Shade: unknown component type 'Prob'" },
        { "\"name\": \"Shade\",", "\"name\": \"Shade\", \"colour\": 1,", 8, "Lamp/Shade: unknown object key 'colour'" },
        { "\"target\": \"@Lamp\"\n", "\"target\": \"@Lamp\",,\n", 13, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_on_its_own_line(string from, string to, int line, string message)
    {
        var text = Good.Replace(from, to, StringComparison.Ordinal);
        // Stops a case whose search text no longer occurs in Good from testing the good file.
        Assert.NotEqual(Good, text);
        var error = Assert.Throws<SceneFileException>(() => new SceneFileLoader(Registry, new NoAssets()).LoadTemplate("Lamp.json", text));
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"Lamp.json:{line}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // System.Text.Json ends its own messages with a LineNumber that counts from zero, which
        // would contradict the line given in front.
        Assert.DoesNotContain("LineNumber", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_good_file_loads()
    {
        var lamp = new SceneFileLoader(Registry, new NoAssets()).LoadTemplate("Lamp.json", Good);
        Assert.Equal([1f, 2f, 3f], lamp.FindChild("Shade")!.Get<Probe>()!.steps);
    }

    /// <summary>
    /// Good names no material, prefab or mesh, so a source that finds nothing is enough and no
    /// folder is needed.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public object? Find(Type kind, string name) => null;

        public Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings) => null;

        public bool IsSkipped(Type kind, string name) => false;
    }
}
