/*
 * Queues calls by object and method name, then runs them by reflection from the frame step.
 * Enqueue stamps each call with the current frame under a lock; Step moves the older ones to a
 * second list under that lock and delivers them after leaving it. A call queued by a running
 * handler therefore carries the current frame's number and waits for a later step.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage.HostPage;

/// <summary>
/// Delivers the page's by-name calls in the completions phase of a later frame. Only public
/// methods a component type declares itself are reachable (not the engine's own members), taking
/// no parameter or one string; every component of the object that has the method gets the call.
/// A call that finds no object or method is logged and dropped.
/// </summary>
public sealed class HostPageInbox : EngineSystem
{
    private readonly record struct Message(string Object, string Method, string? Argument, int Frame);

    /// <summary>
    /// Failed lookups are kept too, as null, so a name a type lacks is searched for only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_Methods = new();

    private readonly List<Message> m_Pending = new();
    private readonly List<Message> m_Due = new();
    private readonly List<Component> m_Components = new();

    public override FramePhase Phase => FramePhase.Completions;

    public override int Order => 20;

    public int PendingCount
    {
        get
        {
            lock (m_Pending)
                return m_Pending.Count;
        }
    }

    internal void Enqueue(string inObject, string inMethod, string? inArgument)
    {
        lock (m_Pending)
            m_Pending.Add(new Message(inObject, inMethod, inArgument, Clock.FrameCount));
    }

    public override void Step()
    {
        int frame = Clock.FrameCount;
        lock (m_Pending)
        {
            if (m_Pending.Count == 0)
                return;
            for (int i = 0; i < m_Pending.Count; i++)
                if (m_Pending[i].Frame < frame)
                {
                    m_Due.Add(m_Pending[i]);
                    // Stepping back makes the loop look at the message that slid into this slot.
                    // In frame 8, stamps 7, 7, 8 lose the first two in arrival order and keep the
                    // third.
                    m_Pending.RemoveAt(i--);
                }
        }
        // Delivered outside the lock: a handler may call the page, which may answer at once.
        foreach (Message message in m_Due)
            Deliver(message);
        m_Due.Clear();
    }

    private void Deliver(Message inMessage)
    {
        SceneObject? target = SceneObject.Find(inMessage.Object);
        if (target == null)
        {
            Log.Error("[HostPage] No active object named \"" + inMessage.Object + "\" for " + inMessage.Method + ".");
            return;
        }
        // The loop below runs over a copy, since a handler may add or remove components on the
        // object.
        m_Components.Clear();
        for (int i = 0; i < target.ComponentCount; i++)
            m_Components.Add(target.GetComponentAt(i));
        bool found = false;
        foreach (Component component in m_Components)
        {
            MethodInfo? method = s_Methods.GetOrAdd((component.GetType(), inMessage.Method), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
                continue;
            // Set before the checks below, so a method that exists but is skipped isn't also
            // reported as missing.
            found = true;
            // A handler called earlier in this loop may have destroyed this component.
            if (component.IsDestroyed)
                continue;
            bool wantsArgument = method.GetParameters().Length == 1;
            if (wantsArgument && inMessage.Argument is null)
            {
                Log.Error("[HostPage] " + inMessage.Object + "." + inMessage.Method + " needs an argument and the page gave none.");
                continue;
            }
            try
            {
                method.Invoke(component, wantsArgument ? [inMessage.Argument] : null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the handler threw, so the inner exception is the one
                // logged; the remaining components still get the call.
                Log.Exception(e.InnerException ?? e, component);
            }
        }
        m_Components.Clear();
        if (!found)
            Log.Error("[HostPage] " + inMessage.Object + " has no method " + inMessage.Method + ".");
    }

    private static MethodInfo? FindMethod(Type inType, string inName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        Assembly engine = typeof(Component).Assembly;
        // Climbs from the most derived type and stops at the first one from the engine's assembly.
        // Each round sees only what that type declares, so a derived class's method is found
        // before its base's.
        for (Type? t = inType; t is not null && t.Assembly != engine; t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                // Special names cover property accessors, and an open generic method can't be
                // invoked without type arguments.
                if (m.Name != inName || m.IsSpecialName || m.IsGenericMethodDefinition)
                    continue;
                ParameterInfo[] p = m.GetParameters();
                if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string)))
                    return m;
            }
        return null;
    }
}
