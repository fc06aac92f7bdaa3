using Driftwall.Engine;
using Driftwall.Host;
using Driftwall.Wallpaper;

namespace Driftwall.Tests;

// Stand-ins for the components of other subsystems at the points where the manager and the bridge
// call them: each only records what it was asked, in the rig's journal.

internal abstract class JournalProbe : Component
{
    public List<string> Journal = new();

    protected void Note(string what) => Journal.Add(what);
}

internal sealed class EffectsProbe : JournalProbe, IBackgroundEffects
{
    public void bColorGrad(Colour from) => Note("bColorGrad " + ColourText.Write(from));

    public void pLoaded() => Note("pLoaded");
}

internal sealed class ScalerProbe : JournalProbe, IUiScaling
{
    public void UScale() => Note("UScale");

    public void USCale3() => Note("USCale3");
}

internal sealed class MirrorProbe : JournalProbe, IColourMirror
{
    public void CCol() => Note("CCol");
}

/// <summary>A preference store that journals every write and save before passing it on.</summary>
internal sealed class JournalStore(MemoryPreferenceStore inner, List<string> journal) : IPreferenceStore
{
    public MemoryPreferenceStore Inner => inner;

    public bool HasKey(string key) => inner.HasKey(key);

    public string GetText(string key) => inner.GetText(key);

    public void SetText(string key, string text)
    {
        journal.Add("set " + key);
        inner.SetText(key, text);
    }

    public void Save()
    {
        journal.Add("save");
        inner.Save();
    }

    public IReadOnlyList<string> Keys() => inner.Keys();

    public void Delete(string key) => inner.Delete(key);
}
