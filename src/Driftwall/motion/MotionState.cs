using System.Text.Json;
using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>
/// The run's `motion` state: the store's two values, and the parallax camera's held values, target x,
/// local position and roll, so a script can follow the parallax frame by frame.
/// </summary>
public sealed class MotionState : IStateSection
{
    public const string CameraName = "Main Camera";

    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        json.WriteStartObject("motion");
        json.WriteNumber("gyroX", GyroData.gyroX);
        json.WriteNumber("gyroY", GyroData.gyroY);
        var camera = world.Find(CameraName);
        var parallax = camera?.Get<AccInp2>();
        if (camera is null || parallax is null)
        {
            json.WriteNull("gx");
            json.WriteNull("gy");
            json.WriteNull("xAx");
        }
        else
        {
            json.WriteNumber("gx", parallax.gx);
            json.WriteNumber("gy", parallax.gy);
            json.WriteNumber("xAx", parallax.xAx);
            json.WriteBoolean("enabled", parallax.Enabled);
            var p = camera.Node.LocalPosition;
            json.WriteStartArray("localPosition");
            json.WriteNumberValue(p.X);
            json.WriteNumberValue(p.Y);
            json.WriteNumberValue(p.Z);
            json.WriteEndArray();
            json.WriteNumber("roll", SignedStep.Fold(camera.Node.LocalEuler.Z));
        }
        json.WriteEndObject();
    }
}
