/*
 * Records the order of lifecycle calls and builds the worlds that tests run in. Each Probe
 * override adds its label and the moment to Journal, so probes that are given the same list leave
 * one interleaved sequence.
 */
using Driftwall.Engine;

namespace Driftwall.Engine.Tests;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public SceneObject? Target;
    public Probe? Partner;
    public List<SceneObject> Targets = new();
    public Node[] Nodes = [];
    public Material? SharedThing;
    public Action<Probe>? EachFrame;

    private void Note(string moment) => Journal.Add($"{Label}.{moment}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame()
    {
        // The entry is written before the callback runs, so whatever the callback sets off is
        // journalled after it.
        Note("frame");
        EachFrame?.Invoke(this);
    }
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
}


internal static class Worlds
{
    /// <summary>
    /// Each call builds a separate world with an equally seeded random source, so random draws
    /// repeat between runs.
    /// </summary>
    public static World New() => new(1080, 1920) { Random = new RandomSource(1) };

    public const float Dt = 1f / 60f;
}
