using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// Projects a texture along its object's forward axis onto the surfaces in front of it: a box
/// <see cref="Size"/> wide and high reaching from <see cref="NearClip"/> to <see cref="FarClip"/>.
/// This is the description a renderer draws from; enabled projectors list themselves per world.
/// </summary>
public sealed class DecalProjector : Component
{
    public Texture? Texture { get; set; }

    /// <summary>A material to draw with instead of the default decal shader; it samples "_MainTex".</summary>
    public Material? Material { get; set; }

    public Colour Tint { get; set; } = Colour.White;

    /// <summary>Width and height of the projected area in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 10f;

    /// <summary>Layers the decal lands on (bit i = layer i).</summary>
    public int LayerMask { get; set; } = -1;

    /// <summary>Surfaces facing away from the projector by more than this many degrees are not painted.</summary>
    public float MaxAngle { get; set; } = 80f;

    /// <summary>Enabled projectors of a world, in the order they were enabled.</summary>
    public static IReadOnlyList<DecalProjector> EnabledIn(World world) => Registry.Of(world);

    protected internal override void OnEnabled()
    {
        var list = Registry.Of(World);
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected internal override void OnDisabled() => Registry.Of(World).Remove(this);

    private static class Registry
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<DecalProjector>> Lists = new();

        public static List<DecalProjector> Of(World world) => Lists.GetValue(world, static _ => new List<DecalProjector>());
    }
}
