namespace Driftwall.Tests.Motion;

/// <summary>The motion store is one per process, so the tests that write it take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MotionStoreCollection
{
    public const string Name = "Motion store";
}
