namespace Driftwall.App.Tests.Editing;

/// <summary>A small wallpaper file to edit: one cube under a parallax camera. Its profile is on line 6.</summary>
internal static class LampFile
{
    public const string Text = """
        // One cube under a parallax camera.
        {
          "template": {
            "name": "Lamp",
            "components": [
              { "type": "CamP", "cameraPos": [0, 0, -6], "gyro": true, "gyroOffset": 0.2, "gyroZ": 0.3, "backColor": "#102030FF" }
            ],
            "children": [
              {
                "name": "Cube",
                "components": [ { "type": "MeshDrawer", "SharedMesh": "cube", "Materials": ["wp-basalt"] } ]
              }
            ]
          }
        }
        """;

    public const int ProfileLine = 6;

    /// <summary>The lamp with another background colour (RRGGBBAA).</summary>
    public static string WithBackground(string colour) => Text.Replace("#102030FF", "#" + colour, StringComparison.Ordinal);

    /// <summary>The lamp with a text where its profile wants a number.</summary>
    public static string Broken => Text.Replace("\"gyroOffset\": 0.2", "\"gyroOffset\": \"wide\"", StringComparison.Ordinal);
}
