using System.Numerics;
using Driftwall.Engine;

namespace Driftwall.Behaviours;

/// <summary>
/// Pulls the rigid bodies on its object and its active children towards three attractors: the
/// first one (in priority order) that a body is farther than <see cref="distF"/> from pulls it with
/// the force g − p · <see cref="fPower"/>. A body near all three is left alone.
/// </summary>
public sealed class PhysTest : Component
{
    public float fPower;
    public float distF;
    public Node? grav1;
    public Node? grav2;
    public Node? grav3;
    public RigidBody[] bodys = [];

    protected override void OnFirstFrame()
    {
        var found = new List<RigidBody>();
        Object.GetAllInChildren(found);
        bodys = found.ToArray();
    }

    protected override void OnFrame()
    {
        foreach (var body in bodys)
        {
            if (body is null || body.Object.IsDestroyed)
            {
                continue;
            }
            var p = body.Position;
            Node? chosen;
            if (Farther(grav1, p))
            {
                World.Log.Write("D1");
                chosen = grav1;
            }
            else if (Farther(grav2, p))
            {
                World.Log.Write("D2");
                chosen = grav2;
            }
            else if (Farther(grav3, p))
            {
                World.Log.Write("D3");
                chosen = grav3;
            }
            else
            {
                continue;
            }
            body.AddForce(chosen!.Position - p * fPower);
        }
    }

    private bool Farther(Node? attractor, Vector3 p) => attractor is not null && Vector3.Distance(p, attractor.Position) > distF;
}
