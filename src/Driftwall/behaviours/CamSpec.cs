using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>A pixel-exact orthographic camera: one world unit is one screen pixel, origin at the lower-left corner.</summary>
public sealed class CamSpec : Component
{
    private Camera? _camera;

    protected override void OnFrame()
    {
        _camera ??= Get<Camera>();
        var screen = World.Screen;
        if (_camera is not null)
        {
            _camera.OrthographicSize = screen.Height * 0.5f;
        }
        Node.Position = new(screen.Width * 0.5f, screen.Height * 0.5f, Node.Position.Z);
    }
}
