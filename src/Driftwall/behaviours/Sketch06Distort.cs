using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// Recalculates its mesh's normals every frame and flips the sign of <see cref="speed"/> on every
/// frame past half of <see cref="endFrame"/>. The vertex-normal rays it drew only ever showed in
/// the authoring tool, so they are not drawn here.
/// </summary>
public sealed class Sketch06Distort : Component
{
    public Mesh? mesh;
    public float noiseTime;
    public float speed = 0.01f;
    public int endFrame = 180;

    protected override void OnFirstFrame() => mesh = Get<MeshDrawer>()?.Mesh;

    protected override void OnFrame()
    {
        if (mesh is not null)
        {
            mesh.Vertices = mesh.Vertices;
            mesh.RecalculateNormals();
        }
        if (World.Clock.FrameCount > endFrame / 2)
        {
            speed = -speed;
        }
        noiseTime += speed;
    }
}
