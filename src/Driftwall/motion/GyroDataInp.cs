using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>An in-scene feeder for trying motion without a device: overwrites the store with two scene-set values every frame, unclamped.</summary>
public sealed class GyroDataInp : Component
{
    public float geX;
    public float geY;

    protected override void OnFrame()
    {
        GyroData.gyroX = geX;
        GyroData.gyroY = geY;
    }
}
