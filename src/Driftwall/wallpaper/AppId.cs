using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>Shows the application's identifier on the 3D label of its object (a development aid).</summary>
public sealed class AppId : Component
{
    public string aId = "";
    private TextLabel3D? _label;

    protected override void OnFirstFrame()
    {
        aId = World.ApplicationId;
        _label = Get<TextLabel3D>();
    }

    protected override void OnFrame()
    {
        if (_label is not null)
        {
            _label.Text = aId;
        }
    }
}
