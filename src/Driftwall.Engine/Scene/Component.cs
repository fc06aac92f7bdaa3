using System.Collections;

namespace Driftwall.Engine;

/// <summary>
/// A behaviour attached to a scene object. A component overrides only the moments it uses; the
/// world visits a component per frame only when its type overrides a per-frame moment.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the world calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component first exists in an active object
/// (at instantiation, or when its object is first activated).</item>
/// <item><see cref="OnEnabled"/>: right after creation and whenever the component or its
/// object becomes enabled and active again.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the first frame in which the
/// component is enabled and active, before any <see cref="OnFrame"/> of that frame.</item>
/// <item><see cref="OnFrame"/>: every frame while enabled and active.</item>
/// <item><see cref="OnAfterFrame"/>: every frame, after all per-frame work and routines.</item>
/// <item><see cref="OnCameraRendered"/>: after the camera on the same object has rendered,
/// with the rendered image and the image to write.</item>
/// <item><see cref="OnVisible"/> / <see cref="OnHidden"/>: when a renderer on the
/// object starts or stops being drawn by some camera.</item>
/// <item><see cref="OnDisabled"/>: when the component or its object stops being enabled and
/// active, and before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when the object or component is removed.</item>
/// </list>
/// Routines started by a component stop when its object is destroyed or deactivated.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The object's node: its place and pose in the hierarchy.</summary>
    public Node Node => Object.Node;

    /// <summary>The world the object lives in; null while the object is a template.</summary>
    public World World => Object.World ?? throw new InvalidOperationException($"'{Object.Name}' is not in a world.");

    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool EnabledCalled;

    /// <summary>The component's own enabled flag. Changing it fires the enable or disable moment.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Object?.World?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Sets the flag without firing a moment; used while a loader builds objects outside any world.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object is not null && Object.ActiveInHierarchy && !Destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnCameraRendered(RenderImage source, RenderImage destination) => World.Graphics.Copy(source, destination);

    /// <summary>
    /// True for an after-render effect that reads the camera's picture before it writes its
    /// result, so it may be handed one image as both source and destination. When it is the
    /// camera's only effect the camera draws straight into its target and the effect works on
    /// that target: no full-size temporary is made for the picture.
    /// </summary>
    protected internal virtual bool WorksInPlace => false;
    protected internal virtual void OnVisible() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a routine owned by this component; it first runs in the next routine step.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Object?.World?.Routines.StopAllOf(this);

    public T? Get<T>() where T : class => Object.Get<T>();

    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);

    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    /// <summary>A shallow copy used by instantiation; references are re-pointed afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Created = false;
        copy.Started = false;
        copy.Destroyed = false;
        copy.EnabledCalled = false;
        copy.Object = null!;
        return copy;
    }

    public override string ToString() => $"{Object?.Name}:{GetType().Name}";
}
