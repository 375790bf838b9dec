/*
 * Turns changes of activity into hook calls. SyncObject and SyncComponent bring components in line
 * with their object's activity through SyncOne, which creates, enables or disables them and keeps
 * the hook lists in step; inside a Suspend scope they only note the object, and EndSuspend does
 * the work. FrameLoop calls the three Run methods in their phases and FlushDestroys after each
 * phase. While m_DispatchDepth or InPhase shows a hook dispatch or a phase at work, QueueDestroy
 * leaves the object queued for a later flush, so running hooks keep the objects they are using.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Stage.Routines;

namespace Stage;

/// <summary>
/// Drives the component hooks of one engine: creation and enabling as objects become active
/// (objects in pre-order, components in the order added), the frame hook lists, first frames, and
/// deferred destruction. Hooks are held back while a <see cref="Suspend"/> scope is open. Each
/// object's place in its life is one <see cref="LifeState"/>, moved only here.
/// </summary>
public sealed class Lifecycle
{
    private readonly Engine m_Engine;
    private readonly HookList m_FrameHooks = new();
    private readonly HookList m_AfterFrameHooks = new();
    private readonly List<SceneComponent> m_FirstFrameQueue = new();
    private readonly List<SceneObject> m_PendingSync = new();
    private readonly List<EngineObject> m_DestroyQueue = new();
    /// <summary>
    /// The batch being destroyed, kept apart from m_DestroyQueue so that hooks can queue more while
    /// it is enumerated.
    /// </summary>
    private readonly List<EngineObject> m_Destroying = new();
    private readonly List<SceneObject> m_Subtree = new();
    private int m_SuspendDepth;
    /// <summary>
    /// Dispatches now on the stack, nested ones included: a hook that activates another object
    /// raises it from 1 to 2.
    /// </summary>
    private int m_DispatchDepth;
    private bool m_Flushing;

    internal Lifecycle(Engine inEngine) => m_Engine = inEngine;

    /// <summary>
    /// Set by FrameLoop around each phase. The loop clears it and then flushes the destructions
    /// itself, so nothing here flushes while it is true.
    /// </summary>
    internal bool InPhase { get; set; }

    public bool IsSuspended => m_SuspendDepth > 0;

    internal int FrameHookCount => m_FrameHooks.Count;

    /// <summary>
    /// Holds every hook back until the outermost scope ends, then wakes what was built in pre-order,
    /// so hooks see finished objects. Builders wire their fields inside it.
    /// </summary>
    public static SuspendScope Suspend()
    {
        Engine.Current.Lifecycle.m_SuspendDepth++;
        return new SuspendScope(Engine.Current.Lifecycle);
    }

    public readonly struct SuspendScope : IDisposable
    {
        private readonly Lifecycle m_Owner;

        internal SuspendScope(Lifecycle inOwner) => m_Owner = inOwner;

        public void Dispose() => m_Owner.EndSuspend();
    }

    private void EndSuspend()
    {
        // Nested scopes count down: the step from 2 to 1 returns here, and the step from 1 to 0
        // goes on to wake the objects.
        if (m_SuspendDepth == 0 || --m_SuspendDepth > 0)
            return;
        Enter();
        try
        {
            // Entries added while waking (a hook that builds more objects) are synced in the same pass.
            for (int i = 0; i < m_PendingSync.Count; i++)
            {
                SceneObject o = m_PendingSync[i];
                // Cleared before the sync, because Defer ignores an object that still has the mark
                // and a hook may need to defer this one again.
                o.m_Life.SetSyncPending(false);
                if (!o.m_Life.IsDestroyed)
                    Sync(o);
            }
            m_PendingSync.Clear();
        }
        finally
        {
            Exit();
        }
    }

    internal void SyncObject(SceneObject inObject)
    {
        if (m_SuspendDepth > 0)
        {
            Defer(inObject);
            return;
        }
        Enter();
        try
        {
            Sync(inObject);
        }
        finally
        {
            Exit();
        }
    }

    internal void ComponentAdded(Component inComponent) => SyncComponent(inComponent);

    internal void SyncComponent(Component inComponent)
    {
        SceneObject owner = inComponent.SceneObject;
        if (m_SuspendDepth > 0)
        {
            Defer(owner);
            return;
        }
        Enter();
        try
        {
            // Takes the activity already stored on the owner, unlike Sync, which works it out anew
            // and goes on to the children.
            SyncOne(inComponent, owner.m_ActiveInHierarchy);
        }
        finally
        {
            Exit();
        }
    }

    private void Defer(SceneObject inObject)
    {
        // The mark keeps an object that changes ten times in one scope from being listed ten
        // times.
        if (inObject.m_Life.IsSyncPending)
            return;
        inObject.m_Life.SetSyncPending(true);
        m_PendingSync.Add(inObject);
    }

    private void Sync(SceneObject inObject)
    {
        bool active = inObject.ActiveSelf && inObject.ParentActiveInHierarchy && !inObject.m_Life.IsDestroyed;
        // Stored before the components are synced, so their hooks already read the new activity.
        inObject.m_ActiveInHierarchy = active;
        List<Component> components = inObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            SyncOne(components[i], active);
            // A hook may have changed the object's own state; later components follow it.
            active = inObject.m_ActiveInHierarchy;
        }
        List<Transform> children = inObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Sync(children[i].SceneObject);
    }

    private void SyncOne(Component inComponent, bool inObjectActive)
    {
        if (inComponent.m_Life.IsDestroyed || inComponent is Transform)
            return;
        if (inObjectActive && inComponent.m_Life.Stage == LifeStage.New)
        {
            // Moved before the hook runs: if the hook leads back here for the same component, the
            // stage is no longer New and creation does not run twice.
            inComponent.m_Life.MoveTo(LifeStage.Disabled);
            Invoke(inComponent, Hook.Create);
            if (inComponent.m_Life.IsDestroyed)
                return;
            // The creation hook may have switched its object on or off, so the value passed in can
            // be out of date.
            inObjectActive = inComponent.SceneObject.m_ActiveInHierarchy;
        }
        // A component queued for destruction is not enabled any more, and one still enabled is
        // switched off by its next sync.
        bool shouldLive = inObjectActive && inComponent.m_Life.IsCreated && inComponent.WantsEnabled &&
                          !inComponent.m_Life.IsDestroyPending;
        if (shouldLive && !inComponent.m_Life.IsEnabled)
        {
            inComponent.m_Life.MoveTo(LifeStage.Enabled);
            if (inComponent.InCanvasWalk)
                inComponent.SceneObject.DrawChanged();
            if (inComponent is SceneComponent sc)
                Register(sc);
            // Runs after the stage change and the registration, so a hook that disables its own
            // component finds it enabled and in the lists, and SetDead can take it out again.
            Invoke(inComponent, Hook.Enabled);
        }
        else if (!shouldLive && inComponent.m_Life.IsEnabled)
        {
            SetDead(inComponent);
        }
    }

    private void SetDead(Component inComponent)
    {
        // Moved before the hook, so a sync started by the hook does not disable the component a
        // second time.
        inComponent.m_Life.MoveTo(LifeStage.Disabled);
        if (inComponent.InCanvasWalk)
            inComponent.SceneObject.DrawChanged();
        if (inComponent is SceneComponent sc)
            Unregister(sc);
        Invoke(inComponent, Hook.Disabled);
    }

    private void Register(SceneComponent inComponent)
    {
        TypeHooks hooks = TypeHooks.Of(inComponent.GetType());
        // The order fills the high half and the instance id the low half, so order decides first
        // and age second. Order 0 with id 7 gives 7; order -1 with id 7 gives -4294967289 and
        // sorts earlier. Ids start at 1, so a finished key is not 0 and 0 can mean unset.
        if (inComponent.m_SortKey == 0)
            inComponent.m_SortKey = ((long)hooks.Order << 32) + (uint)inComponent.InstanceId;
        if (hooks.Frame)
            m_FrameHooks.Add(inComponent);
        if (hooks.AfterFrame)
            m_AfterFrameHooks.Add(inComponent);
        // Enabled twice before its first frame, it is queued twice; the second entry finds it done.
        if (!inComponent.m_Life.IsFirstFrameDone)
            m_FirstFrameQueue.Add(inComponent);
    }

    private void Unregister(SceneComponent inComponent)
    {
        TypeHooks hooks = TypeHooks.Of(inComponent.GetType());
        if (hooks.Frame)
            m_FrameHooks.Remove(inComponent);
        if (hooks.AfterFrame)
            m_AfterFrameHooks.Remove(inComponent);
    }

    private enum Hook { Create, Enabled, Disabled, Destroyed, AppQuit }

    private static void Invoke(Component inComponent, Hook inHook)
    {
        // An exception is logged and goes no further, so one failing hook does not keep the other
        // components from their own.
        try
        {
            switch (inHook)
            {
                case Hook.Create: inComponent.InvokeCreate(); break;
                case Hook.Enabled: inComponent.InvokeEnabled(); break;
                case Hook.Disabled: inComponent.InvokeDisabled(); break;
                case Hook.Destroyed: inComponent.InvokeDestroyed(); break;
                case Hook.AppQuit: inComponent.InvokeAppQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, inComponent);
        }
    }

    private void Enter() => m_DispatchDepth++;

    private void Exit()
    {
        // Only the outermost dispatch flushes, and only outside a phase; within one, the queue
        // waits for FrameLoop.
        if (--m_DispatchDepth == 0 && !InPhase)
            FlushDestroys();
    }

    // ---- frame phases ----

    internal void RunFirstFrames()
    {
        // Components enabled by a first-frame hook get theirs in the same pass.
        for (int i = 0; i < m_FirstFrameQueue.Count; i++)
        {
            SceneComponent c = m_FirstFrameQueue[i];
            if (c.m_Life.IsFirstFrameDone)
                continue;
            if (!c.m_Life.IsEnabled)
                continue; // queued again when it is next enabled
            // Marked before the call, so a hook that throws is not run again, and one that
            // disables and enables its component does not queue it anew.
            c.m_Life.MarkFirstFrameDone();
            try
            {
                c.InvokeFirstFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        m_FirstFrameQueue.Clear();
    }

    internal void RunFrameHooks() => RunHooks(m_FrameHooks, false);

    internal void RunAfterFrameHooks() => RunHooks(m_AfterFrameHooks, true);

    private static void RunHooks(HookList inList, bool inAfterFrame)
    {
        inList.BeginWalk();
        // The count holds still during the walk, as HookList defers additions and leaves nulls for
        // removals.
        List<SceneComponent?> items = inList.Items;
        for (int i = 0; i < items.Count; i++)
        {
            SceneComponent? c = items[i];
            // A component enabled after this frame's first-frame phase, say by the event system,
            // waits here until the next frame has run its first-frame hook.
            if (c is null || !c.m_Life.IsFirstFrameDone)
                continue;
            try
            {
                if (inAfterFrame)
                    c.InvokeAfterFrame();
                else
                    c.InvokeFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        inList.EndWalk();
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject inObject)
    {
        // The caller has already set the destroy-pending mark, which is what keeps an object from
        // being queued twice.
        m_DestroyQueue.Add(inObject);
        if (m_DispatchDepth == 0 && !InPhase)
            FlushDestroys();
    }

    /// <summary>Runs queued destructions now unless a phase or a hook dispatch is under way.</summary>
    internal void FlushDestroysIfIdle()
    {
        if (m_DispatchDepth == 0 && !InPhase)
            FlushDestroys();
    }

    internal void FlushDestroys()
    {
        // A call from a hook during a flush can return at once, since the loop below goes on until
        // the queue is empty.
        if (m_Flushing)
            return;
        m_Flushing = true;
        try
        {
            while (m_DestroyQueue.Count > 0)
            {
                m_Destroying.AddRange(m_DestroyQueue);
                m_DestroyQueue.Clear();
                foreach (EngineObject o in m_Destroying)
                {
                    // A child and its parent may both be queued; if the parent went first, the
                    // child was destroyed with it.
                    if (o.m_Life.IsDestroyed)
                        continue;
                    if (o is SceneObject so)
                        DestroyObject(so);
                    else if (o is Component c)
                        DestroyComponent(c);
                    else
                        o.m_Life.MoveTo(LifeStage.Destroyed); // assets and other plain engine objects have no hooks
                }
                m_Destroying.Clear();
            }
        }
        finally
        {
            m_Flushing = false;
        }
    }

    private void DestroyObject(SceneObject inObject)
    {
        // Hooks run below, and what they destroy stays queued. A plain decrement is enough at the
        // end, because the loop in FlushDestroys is still running and picks it up.
        m_DispatchDepth++;
        try
        {
            m_Subtree.Clear();
            CollectSubtree(inObject, m_Subtree);
            // A fixed copy, so that all three passes cover the same objects even if a hook changes
            // the hierarchy.
            var subtree = m_Subtree.ToArray();
            foreach (SceneObject o in subtree)
            {
                // Descendants get the mark too, so a hook that calls Destroy on one of them has no
                // effect.
                o.m_Life.MarkDestroyPending();
                List<Component> components = o.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i].m_Life.IsEnabled)
                        SetDead(components[i]);
            }
            // Starts once the whole subtree has been through the disabling pass. No object is
            // marked destroyed until this pass ends, so these hooks can still use one another's
            // objects.
            foreach (SceneObject o in subtree)
            {
                // Cleared only now: the Disabled hooks still saw the old activity, while the
                // object's own Destroyed hooks see it inactive.
                o.m_ActiveInHierarchy = false;
                List<Component> components = o.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i].m_Life.IsCreated)
                        Invoke(components[i], Hook.Destroyed);
            }
            foreach (SceneObject o in subtree)
            {
                foreach (Component c in o.Components)
                    MarkGone(c);
                m_Engine.Scenes.RemoveNamed(o);
                o.m_Life.MoveTo(LifeStage.Destroyed);
            }
            // Only the top object can be a scene root; the rest of the subtree hangs below it.
            if (inObject.Parent is null)
                inObject.Scene.RemoveRoot(inObject);
            inObject.Transform.DetachOnDestroy();
        }
        finally
        {
            m_DispatchDepth--;
        }
    }

    private void DestroyComponent(Component inComponent)
    {
        m_DispatchDepth++;
        try
        {
            if (inComponent.m_Life.IsEnabled)
                SetDead(inComponent);
            // A component whose object was never active was not created, so it gets no Destroyed
            // hook either.
            if (inComponent.m_Life.IsCreated)
                Invoke(inComponent, Hook.Destroyed);
            MarkGone(inComponent);
            inComponent.SceneObject.RemoveComponent(inComponent);
        }
        finally
        {
            m_DispatchDepth--;
        }
    }

    /// <summary>
    /// Ends a component after its caller has run the Destroyed hook, if one was due. It does not
    /// take the component off its object; DestroyComponent does that itself.
    /// </summary>
    private void MarkGone(Component inComponent)
    {
        // A teardown hook may have enabled it again; it leaves the hook lists before it goes.
        if (inComponent.m_Life.IsEnabled)
            SetDead(inComponent);
        inComponent.m_Life.MoveTo(LifeStage.Destroyed);
        if (inComponent is SceneComponent sc)
            m_Engine.Routines.StopHost(sc);
        // Created or not, a gone identity takes its object's routines out of its group.
        if (inComponent is RoutineIdentity)
            m_Engine.Routines.IdentityChanged();
    }

    private static void CollectSubtree(SceneObject inObject, List<SceneObject> ioList)
    {
        // Adds a parent before its children and does not clear the list, so several roots can be
        // gathered into one.
        ioList.Add(inObject);
        foreach (Transform child in inObject.Transform.Children)
            CollectSubtree(child.SceneObject, ioList);
    }

    // ---- quit and teardown ----

    internal void QuitAndTearDown()
    {
        var roots = new List<SceneObject>();
        m_Engine.Scenes.CollectRoots(roots);
        var all = new List<SceneObject>();
        foreach (SceneObject root in roots)
            CollectSubtree(root, all);
        m_DispatchDepth++;
        try
        {
            // Walks a copy of the components, because a quit hook that adds or removes one would
            // break the enumeration.
            foreach (SceneObject o in all)
                foreach (Component c in o.Components.ToArray())
                    if (c.m_Life.IsCreated)
                        Invoke(c, Hook.AppQuit);
        }
        finally
        {
            // Does not flush, so destructions asked for by quit hooks wait until every quit hook
            // has run.
            m_DispatchDepth--;
        }
        // Roots are gathered again because quit hooks may have built new ones; those are destroyed
        // without a quit callback.
        roots.Clear();
        m_Engine.Scenes.CollectRoots(roots);
        foreach (SceneObject root in roots)
            EngineObject.Destroy(root);
        // Needed when the shutdown comes from inside a phase, where Destroy only queues the roots.
        FlushDestroys();
    }

    /// <summary>Which hooks a component type overrides, and its execution order.</summary>
    private sealed class TypeHooks
    {
        /// <summary>
        /// Shared by all engines, as an entry depends on nothing but the type; the reflection in
        /// Build is too slow to repeat on each enable.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, TypeHooks> s_Cache = new();

        public int Order;
        public bool Frame;
        public bool AfterFrame;

        public static TypeHooks Of(Type inType) => s_Cache.GetOrAdd(inType, Build);

        private static TypeHooks Build(Type inType) => new()
        {
            Order = inType.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            Frame = Overrides(inType, "OnFrame"),
            AfterFrame = Overrides(inType, "OnAfterFrame"),
        };

        private static bool Overrides(Type inType, string inName)
        {
            // Finds the most derived method of that name. It counts only if it goes back to the
            // virtual on SceneComponent and is declared below it, so an unrelated method that
            // merely shares the name is not taken for a hook.
            MethodInfo? method = inType.GetMethod(inName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return method is not null && method.GetBaseDefinition().DeclaringType == typeof(SceneComponent) &&
                   method.DeclaringType != typeof(SceneComponent);
        }
    }
}
