using Driftwall.Engine;

namespace Driftwall.Motion;

/// <summary>A host-message target for trying the host link: shows the message's text on a label.</summary>
public sealed class DebugTest : Component
{
    public SceneObject? txdD;

    public void aGyroTest(string jm)
    {
        if (txdD?.Get<UiText>() is { } label)
        {
            label.Text = jm ?? "";
        }
    }
}
