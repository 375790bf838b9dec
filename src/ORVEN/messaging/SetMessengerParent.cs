using Stage;

namespace ORVEN.Messaging;

/// <summary>Hangs its object's messenger node under the node of another object, once, at creation.</summary>
public sealed class SetMessengerParent : SceneComponent
{
    internal SceneObject? m_Parent = null;

    public SceneObject? Parent => m_Parent;

    protected override void OnCreate()
    {
        Messenger self = Messenger.Require(this);
        if (m_Parent != null)
            self.SetParent(Messenger.Require(m_Parent));
    }
}
