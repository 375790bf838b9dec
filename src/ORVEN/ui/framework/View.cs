using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// Base of every screen, panel and bubble: one flag, <see cref="IsShowing"/>, changed by
/// <see cref="Show"/> and <see cref="Hide"/> only when it really changes (unless forced), and the
/// hooks in which a screen does its visible work. It also holds the pieces screens share: the
/// usual panel look with its hide routine, and the three ways a screen holds the game paused.
///
/// Hook order:
/// 1. The creation hook (<see cref="OnCreate"/>) starts the initial hide, a routine bound to no
///    object, so it also runs while the screen's object is inactive. Its first check runs inside
///    the creation hook, then once a frame: as soon as <see cref="IsInitialized"/> is true it
///    clears the flag and calls <c>OnHide(Initialize)</c>, once. A screen that overrides the
///    creation hook calls the base first, so that hide may come before the rest of its creation.
/// 2. <see cref="Show"/> and <see cref="Hide"/> set the flag, then call <see cref="OnShow"/> or
///    <see cref="OnHide"/>, so a hook already reads the new value.
/// 3. The disable hook (<see cref="OnDisabled"/>) clears the flag without calling
///    <see cref="OnHide"/> and lets go of any pause the screen holds; overrides call the base.
/// </summary>
public abstract class View : SceneComponent
{
    /// <summary>Why <see cref="OnShow"/> or <see cref="OnHide"/> runs.</summary>
    public enum DisplayContext
    {
        /// <summary>An ordinary show or hide.</summary>
        Normal = 0,

        /// <summary>A forced show or hide, which runs even if the flag already had the wanted value.</summary>
        Force = 1,

        /// <summary>The one hide after creation: no closing transition, sound or message.</summary>
        Initialize = 2,
    }

    /// <summary>The bool of a panel's animator that opens it.</summary>
    protected static readonly int ANIM_ON = Animator.StringToHash(AnimatorGraphBuilder.ON);

    private Routine m_HideRoutine;
    private bool m_HoldsDay;
    private bool m_WorldPaused;
    private bool m_UIPaused;

    /// <summary>Whether the screen counts as shown.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Told of every show, after the screen's own hook: the host's captures take each screen as it first shows.</summary>
    [field: ResetOnShutdown]
    public static event Action<View>? Shown;

    public void Show(bool inbForce)
    {
        if (!inbForce && IsShowing)
            return;
        IsShowing = true;
        OnShow(inbForce ? DisplayContext.Force : DisplayContext.Normal);
        Shown?.Invoke(this);
    }

    public void Hide(bool inbForce)
    {
        if (!inbForce && !IsShowing)
            return;
        IsShowing = false;
        OnHide(inbForce ? DisplayContext.Force : DisplayContext.Normal);
    }

    /// <summary>Whether the screen may be hidden for the first time; screens with an animator wait for it.</summary>
    protected virtual bool IsInitialized() => true;

    protected override void OnCreate() => Routine.Start(InitialHide());

    protected override void OnDisabled()
    {
        IsShowing = false;
        // A screen disabled while shown never hears its hide: what it holds would stay held, and
        // the next working day would wait for it before its intro for ever. While the application
        // quits the messaging is gone and nothing is held any more.
        if (Messenger.IsInitialized())
        {
            ResumeDay();
            ReleaseLayers();
        }
    }

    protected virtual void OnShow(DisplayContext inContext) { }

    protected virtual void OnHide(DisplayContext inContext) { }

    // Does not look at the flag: a screen shown before it was ready is hidden all the same.
    private IEnumerator InitialHide()
    {
        while (true)
        {
            if (this == null)
                yield break;
            if (IsInitialized())
                break;
            yield return null;
        }
        IsShowing = false;
        OnHide(DisplayContext.Initialize);
    }

    // ---- the panel look ----

    /// <summary>
    /// Opens a panel: activates its object, enables its animator, sets "On", makes the canvas group
    /// interactable and posts the opening sound. A hide still playing is dropped.
    /// </summary>
    protected void OpenPanel(Animator inAnimator, CanvasGroup? inCanvasGroup, int inOpenSound)
    {
        // Reopened while its closing plays: the old close must neither announce nor deactivate.
        m_HideRoutine.Stop();
        SceneObject.SetActive(true);
        inAnimator.Enabled = true;
        inAnimator.SetBool(ANIM_ON, true);
        if (inCanvasGroup != null)
            inCanvasGroup.Interactable = true;
        AudioEngine.PostEvent(inOpenSound);
    }

    /// <summary>
    /// Closes a panel: posts the closing sound, clears "On" and starts the hide routine, which makes
    /// the canvas group non-interactable, waits until layer 0 of the animator rests in the closed
    /// state, broadcasts the closing message from the messenger and deactivates the object.
    /// </summary>
    protected void ClosePanel(Animator inAnimator, CanvasGroup? inCanvasGroup, int inClosedState, Messenger inMessenger, MsgType inClosed) =>
        ClosePanel(inAnimator, inCanvasGroup, inClosedState, 0, inMessenger, inClosed);

    /// <summary>
    /// As the other form, for a panel that announces no closing and whose closed state is on the
    /// given layer: the hide ends when the object is deactivated.
    /// </summary>
    protected void ClosePanel(Animator inAnimator, CanvasGroup? inCanvasGroup, int inClosedState, int inLayer) =>
        ClosePanel(inAnimator, inCanvasGroup, inClosedState, inLayer, default, MsgType.Null);

    private void ClosePanel(Animator inAnimator, CanvasGroup? inCanvasGroup, int inClosedState, int inLayer, Messenger inMessenger, MsgType inClosed)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        inAnimator.SetBool(ANIM_ON, false);
        this.ReplaceRoutine(ref m_HideRoutine, HideRoutine(inAnimator, inCanvasGroup, inClosedState, inLayer, inMessenger, inClosed));
    }

    private IEnumerator HideRoutine(Animator inAnimator, CanvasGroup? inCanvasGroup, int inClosedState, int inLayer, Messenger inMessenger, MsgType inClosed)
    {
        if (inCanvasGroup != null)
            inCanvasGroup.Interactable = false;
        // Not while a transition still leads away from it: a panel hidden while it was opening
        // first finishes opening, then closes.
        while (inAnimator.GetCurrentAnimatorStateInfo(inLayer).ShortNameHash != inClosedState || inAnimator.IsInTransition(inLayer))
            yield return null;
        if (inClosed != MsgType.Null)
            inMessenger.Broadcast(inClosed);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// A wait that ends once the layer has played the state to its end, or left it. A state that
    /// loops never ends this way: the state waited on must not loop.
    /// </summary>
    protected static IEnumerator PlayedToEnd(Animator inAnimator, int inLayer, int inState)
    {
        while (true)
        {
            AnimatorStateInfo info = inAnimator.GetCurrentAnimatorStateInfo(inLayer);
            if (info.ShortNameHash != inState || info.NormalizedTime >= 1f)
                yield break;
            yield return null;
        }
    }

    // ---- pausing ----

    /// <summary>Holds the working day paused on behalf of this screen (counted with the other screens).</summary>
    protected void PauseDay()
    {
        DayCtrl? day = GameCtrl.Day;
        if (day == null)
            return;
        day.PauseWorld(this);
        m_HoldsDay = true;
    }

    /// <summary>Lets go of the working day, when this screen holds it.</summary>
    protected void ResumeDay()
    {
        if (!m_HoldsDay)
            return;
        m_HoldsDay = false;
        DayCtrl? day = GameCtrl.Day;
        if (day != null)
            day.ResumeWorld(this);
    }

    /// <summary>
    /// The full-screen modal pause: the World layer, the working day and the UI layer, each layer
    /// only when it is not paused yet. Pausing the UI layer sets the full-screen audio state.
    /// </summary>
    protected void PauseFullScreen()
    {
        if (!PauseGroup.IsPaused(ObjectLayer.World))
        {
            PauseGroup.PauseLayer(ObjectLayer.World);
            m_WorldPaused = true;
        }
        PauseDay();
        if (!PauseGroup.IsPaused(ObjectLayer.UI))
        {
            PauseGroup.PauseLayer(ObjectLayer.UI);
            m_UIPaused = true;
            SetFullScreenPopup(true);
        }
    }

    /// <summary>Undoes <see cref="PauseFullScreen"/>: the day, then only the layers this screen paused.</summary>
    protected void ResumeFullScreen()
    {
        ResumeDay();
        ReleaseLayers();
    }

    private void ReleaseLayers()
    {
        if (m_UIPaused)
        {
            m_UIPaused = false;
            PauseGroup.ResumeLayer(ObjectLayer.UI);
            SetFullScreenPopup(false);
        }
        if (m_WorldPaused)
        {
            m_WorldPaused = false;
            PauseGroup.ResumeLayer(ObjectLayer.World);
        }
    }

    /// <summary>The audio state of a full-screen popup; error panels set it alone, pausing nothing.</summary>
    protected static void SetFullScreenPopup(bool inbShown)
    {
        // No parameter set while the application quits without an audio manager.
        if (AudioEngine.Params is { } parameters)
            parameters.SetState(AudioResource.PARAMS.FULLSCREEN_POPUP.GROUP,
                inbShown ? AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES : AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO);
    }
}
