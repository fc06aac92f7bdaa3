/*
 * Checks that MemoryPreferenceStore keeps changes apart in Pending until Save moves them into
 * Committed, counting each save.
 */
namespace Driftwall.Engine.Tests.Storage;

public class MemoryPreferenceStoreTests
{
    [Fact]
    public void Writes_reach_the_committed_contents_only_when_saved()
    {
        var store = new MemoryPreferenceStore([new("old", "1"), new("gone", "x")]);
        store.SetText("old", "2");
        store.SetText("new", "3");
        store.Delete("gone");

        Assert.Equal(new Dictionary<string, string> { ["old"] = "1", ["gone"] = "x" }, store.Committed);
        // A null marks a pending delete, so that Save knows to remove "gone" and not merely leave
        // it alone.
        Assert.Equal(new Dictionary<string, string?> { ["old"] = "2", ["new"] = "3", ["gone"] = null }, store.Pending);
        Assert.Equal(0, store.SaveCount);

        store.Save();

        Assert.Equal(new Dictionary<string, string> { ["old"] = "2", ["new"] = "3" }, store.Committed);
        Assert.Empty(store.Pending);
        Assert.Equal(1, store.SaveCount);
    }
}
