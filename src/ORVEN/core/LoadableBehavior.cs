using ORVEN.Messaging;
using Stage;

namespace ORVEN.Core;

/// <summary>
/// Base of the components whose content loads and unloads with the game loader's requests. Each
/// tests the bits of a request that it owns and adds its routines to it; it never runs them itself.
///
/// Hooks: at creation it registers for load and unload requests, and stays registered for its
/// lifetime. A subclass that overrides <see cref="OnCreate"/> calls this one.
/// </summary>
public abstract class LoadableBehavior : SceneComponent
{
    private Messenger m_Messenger;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<GameLoader.Request>(GameLoader.MsgInput_RequestLoad, OnRequestLoad);
        m_Messenger.Register<GameLoader.Request>(GameLoader.MsgInput_RequestUnload, OnRequestUnload);
    }

    /// <summary>Adds this participant's load routines for the bits of the request it owns.</summary>
    public abstract void RequestLoad(GameLoader.Request inRequest);

    /// <summary>Adds this participant's unload routines for the bits of the request it owns.</summary>
    public abstract void RequestUnload(GameLoader.Request inRequest);

    private void OnRequestLoad(GameLoader.Request inRequest) => Answer(inRequest, true);

    private void OnRequestUnload(GameLoader.Request inRequest) => Answer(inRequest, false);

    private void Answer(GameLoader.Request inRequest, bool inLoad)
    {
        string name = GetType().Name + " on " + SceneObject.Name;
        inRequest.m_Adding = name;
        try
        {
            if (inLoad)
                RequestLoad(inRequest);
            else
                RequestUnload(inRequest);
        }
        catch (Exception e)
        {
            // Caught here: a throw would cost every participant after this one the request.
            Log.Exception(e, this);
            inRequest.AddFailure(name);
        }
        finally
        {
            inRequest.m_Adding = null;
        }
    }
}
