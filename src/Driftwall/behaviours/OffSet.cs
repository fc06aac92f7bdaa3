using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>Moves the object against the main camera's sideways and vertical offset, scaled by <see cref="step"/>; its own z stays.</summary>
public sealed class OffSet : Component
{
    public float step;

    private Camera? _camera;

    protected override void OnFrame()
    {
        var camera = MainCamera.Find(World, ref _camera);
        if (camera is null)
        {
            return;
        }
        var c = camera.Node.LocalPosition;
        var own = Node.LocalPosition;
        Node.LocalPosition = new(-c.X * step, -c.Y * step, own.Z);
    }
}
