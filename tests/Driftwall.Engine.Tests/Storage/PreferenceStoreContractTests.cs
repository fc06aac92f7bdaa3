/*
 * Runs the same expectations against the in-memory and the SQLite store, so that code written for
 * IPreferenceStore can use either. Each theory takes its kind from Kinds and gets an empty store
 * from Create, which also remembers the SQLite ones so that Dispose can close them before the
 * folder goes.
 */
namespace Driftwall.Engine.Tests.Storage;

/// <summary>What every preference store does, run against each kind of store.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _opened = [];

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private IPreferenceStore Create(string kind)
    {
        if (kind == "memory")
            return new MemoryPreferenceStore();
        // These tests do nothing that a store should complain about, so one log line fails the
        // test.
        var store = new SqlitePreferenceStore(_folder.File("prefs.db"), line => Assert.Fail("unexpected log: " + line));
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        foreach (var store in _opened)
            store.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_absent_key_has_no_text(string kind)
    {
        var store = Create(kind);
        Assert.False(store.HasKey("Config"));
        Assert.Equal("", store.GetText("Config"));
        Assert.Empty(store.Keys());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_see_the_same_stores_pending_writes_before_and_after_saving(string kind)
    {
        var store = Create(kind);
        store.SetText("b", "two");
        store.SetText("a", "one");
        // An empty text is a stored value: GetText gives "" for it as for an absent key, and only
        // HasKey tells the two apart.
        store.SetText("empty", "");
        Check();
        store.Save();
        Check();

        void Check()
        {
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetText("empty"));
            Assert.Equal("one", store.GetText("a"));
            Assert.Equal(["a", "b", "empty"], store.Keys());
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_delete_hides_the_key_at_once_and_a_later_set_brings_it_back(string kind)
    {
        var store = Create(kind);
        store.SetText("a", "one");
        store.SetText("b", "two");
        store.Save();

        store.Delete("a");
        Assert.False(store.HasKey("a"));
        Assert.Equal("", store.GetText("a"));
        Assert.Equal(["b"], store.Keys());
        store.Save();
        Assert.Equal(["b"], store.Keys());

        // Both changes wait for the same save, and the later one must win.
        store.Delete("b");
        store.SetText("b", "again");
        store.Save();
        Assert.Equal("again", store.GetText("b"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_sorted_ordinally(string kind)
    {
        var store = Create(kind);
        foreach (var key in new[] { "b", "B", "a", "Config", "é", "10", "9" })
            store.SetText(key, key);
        store.Save();
        store.SetText("A", "pending");
        // Ordinal order compares character codes: digits, capitals, small letters, then é. "10"
        // comes before "9" because '1' is below '9', and the unsaved "A" is sorted in among the
        // saved keys.
        Assert.Equal(["10", "9", "A", "B", "Config", "a", "b", "é"], store.Keys());
    }
}
