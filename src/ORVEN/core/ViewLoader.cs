using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Core;

/// <summary>
/// Builds a scene's screens from view templates, group by group, a few at a time, either when it
/// is created or when asked. It never unloads its views; they go with the scene. A view that cannot
/// be loaded (no template at its path, or something else there) is logged and left out; the others
/// still load and the finish is still announced.
///
/// Hooks: at creation it takes its messenger and, in <see cref="LoadMode.AtCreation"/>, starts
/// loading on a routine with no host.
/// </summary>
public sealed class ViewLoader : SceneComponent
{
    private const string LOG_PREFIX = "[ViewLoader] ";

    public enum LoadMode
    {
        /// <summary>Load when the component is created.</summary>
        AtCreation = 0,

        /// <summary>Load when <see cref="Load"/> is called.</summary>
        Request = 1,
    }

    /// <summary>One group of views under one parent. Editor data, except <see cref="LoadedViews"/>.</summary>
    public sealed class LoadGroup
    {
        /// <summary>The parent of the group's views.</summary>
        public RectTransform Group = null!;

        /// <summary>Given to the views' camera canvases, or none.</summary>
        public Camera? Camera;

        public int SortingOrderOffset;

        /// <summary>Resource paths of the view templates, one per view.</summary>
        public string[] Views = [];

        /// <summary>The created views by index; a view that could not be loaded stays null.</summary>
        public SceneObject?[] LoadedViews = [];
    }

    public static readonly MsgType MsgOutput_StartedLoading = MsgType.Declare("ViewLoader::StartedLoading").Force().Immediate();

    public static readonly MsgType MsgOutput_FinishedLoading = MsgType.Declare("ViewLoader::FinishedLoading").Force().Immediate();

    internal LoadGroup[] m_Groups = [];
    internal LoadMode m_Mode;
    internal int m_NumConcurentLoaders = 4;
    private Messenger m_Messenger;
    private bool m_Loaded;
    private Routine m_LoadRoutine;
    private bool m_MissingViews;
    private int m_GroupsDone;

    public IReadOnlyList<LoadGroup> Groups => m_Groups;

    public LoadMode Mode => m_Mode;

    /// <summary>All groups have loaded.</summary>
    public bool IsLoaded => m_Loaded;

    public bool IsLoading => m_LoadRoutine.IsRunning;

    /// <summary>Some view could not be loaded (each was logged).</summary>
    public bool HasMissingViews => m_MissingViews;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        if (m_Mode == LoadMode.AtCreation)
            m_LoadRoutine = Routine.Start(LoadAllRoutine());
    }

    /// <summary>
    /// Loads the views of a loader in <see cref="LoadMode.Request"/>; returns a wait for the load,
    /// the same one for every call while it runs. Nothing (null) in the other mode or once loaded.
    /// </summary>
    public IEnumerator? Load()
    {
        if (m_Mode != LoadMode.Request || m_Loaded)
            return null;
        if (!m_LoadRoutine.IsRunning)
            m_LoadRoutine = this.StartRoutine(LoadAllRoutine());
        return m_LoadRoutine.Wait();
    }

    /// <summary>Whether a view loader on the object left views out.</summary>
    internal static bool AnyMissingViews(SceneObject inObject)
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is ViewLoader loader && loader.m_MissingViews)
                return true;
        return false;
    }

    private IEnumerator LoadAllRoutine()
    {
        m_Messenger.Broadcast(MsgOutput_StartedLoading);
        if (m_NumConcurentLoaders < 1)
        {
            Log.Warning(LOG_PREFIX + SceneObject.Name + " loads " + m_NumConcurentLoaders + " views at once; it loads one at a time.", this);
            m_NumConcurentLoaders = 1;
        }

        var groups = new IEnumerator[m_Groups.Length];
        for (int i = 0; i < groups.Length; i++)
            groups[i] = LoadGroupRoutine(m_Groups[i]);
        m_GroupsDone = 0;
        yield return Routine.All(groups);
        // A group whose routine threw ended like one that finished; only reaching its end counts.
        if (m_GroupsDone < groups.Length)
        {
            m_MissingViews = true;
            Log.Error(LOG_PREFIX + SceneObject.Name + ": " + (groups.Length - m_GroupsDone) + " of " + groups.Length + " view groups failed to load (scene " + SceneObject.Scene.Name + ")", this);
        }

        m_Loaded = true;
        m_Messenger.Broadcast(MsgOutput_FinishedLoading);
    }

    private IEnumerator LoadGroupRoutine(LoadGroup inGroup)
    {
        inGroup.LoadedViews = new SceneObject?[inGroup.Views.Length];
        int orderOffset = inGroup.Group.ChildCount;
        var batch = new List<IEnumerator>(m_NumConcurentLoaders);
        bool stagger = false;

        for (int i = 0; i < inGroup.Views.Length; i++)
        {
            batch.Add(LoadView(inGroup, i, stagger));
            if (batch.Count >= m_NumConcurentLoaders)
            {
                yield return Routine.All(batch.ToArray());
                batch.Clear();
            }
            // Every second view starts a frame late, which spreads the copying over frames.
            stagger = !stagger;
        }
        if (batch.Count > 0)
            yield return Routine.All(batch.ToArray());

        // The views stand in the order of the paths after the children that were there before,
        // whatever order their loads finished in; a view that is missing takes no place.
        int position = orderOffset;
        for (int i = 0; i < inGroup.LoadedViews.Length; i++)
        {
            SceneObject? view = inGroup.LoadedViews[i];
            if (view == null)
            {
                m_MissingViews = true;
                Log.Error(LOG_PREFIX + "Unable to load view from path: " + inGroup.Views[i] + " (scene " + SceneObject.Scene.Name + ")", this);
                continue;
            }
            view.Transform.SetSiblingIndex(position++);
        }
        m_GroupsDone++;
    }

    private IEnumerator LoadView(LoadGroup inGroup, int inViewIndex, bool inbStaggerFrame)
    {
        if (inbStaggerFrame)
            yield return null;

        var template = new Stage.Util.Ref<ObjectTemplate?>();
        yield return Loaders.ResourceEngine(template, inGroup.Views[inViewIndex]);
        if (template.Value is null)
            yield break;

        SceneObject copy = template.Value.Instantiate();
        yield return null;

        // The copy keeps its authored local layout.
        copy.Transform.SetParent(inGroup.Group, false);
        Canvas? canvas = copy.Get<Canvas>();
        if (canvas != null)
        {
            if (inGroup.Camera != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
                canvas.WorldCamera = inGroup.Camera;
            canvas.SortingOrder = inGroup.SortingOrderOffset + inViewIndex;
        }
        inGroup.LoadedViews[inViewIndex] = copy;
    }
}
