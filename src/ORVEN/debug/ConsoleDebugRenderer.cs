/*
 * Collects text per scene object in an insertion-ordered dictionary and pairs the entry at
 * position i with the label at position i of the pool. AddText and AddValue only build strings; no
 * label changes until Render, which grows the pool if needed, fills and places one label per entry
 * and hides the rest. Render leaves the entries in place, so Clear has to run before the next pass
 * is collected, or new lines pile up under the old ones.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>
/// Labels over scene objects for the debug-object panel. Debug objects add lines during a pass;
/// <see cref="Render"/> then puts each labelled object's text on a label from a pool that grows to
/// the most objects seen and never shrinks. Entries and their builders are reused from pass to pass.
/// </summary>
public sealed class ConsoleDebugRenderer
{
    public sealed class Entry
    {
        public SceneObject SceneObject = null!;
        internal readonly StringBuilder m_StringBuilder = new();

        public string Text => m_StringBuilder.ToString();

        public void CopyTo(UIText inLabel) => inLabel.Text = m_StringBuilder.ToString();
    }

    private readonly Transform m_Root;
    private readonly UIText m_TextTemplate;
    /// <summary>
    /// Slot 0 is the template itself, so a single labelled object needs no copy; later slots hold
    /// copies.
    /// </summary>
    private UIText[] m_TextObjects;
    private readonly OrderedDictionary<SceneObject, Entry> m_Entries = new();
    private readonly List<Entry> m_SpareEntries = new();

    public ConsoleDebugRenderer(Transform inRoot, UIText inTemplate)
    {
        m_Root = inRoot;
        m_TextTemplate = inTemplate;
        inTemplate.SceneObject.SetActive(false);
        inTemplate.Transform.SetParent(inRoot, false);
        m_TextObjects = [inTemplate];
    }

    public int EntryCount => m_Entries.Count;

    public int PoolSize => m_TextObjects.Length;

    public UIText GetLabel(int inIndex) => m_TextObjects[inIndex];

    /// <summary>
    /// The object's name becomes the first line when its entry is created, and each call adds a
    /// line below it: an object named Door given "a" and then "b" reads Door, a, b. Braces in the
    /// text are kept literally here.
    /// </summary>
    public void AddText(SceneObject inObject, string inText)
    {
        if (!m_Entries.TryGetValue(inObject, out Entry? entry))
        {
            if (m_SpareEntries.Count > 0)
            {
                entry = m_SpareEntries[^1];
                m_SpareEntries.RemoveAt(m_SpareEntries.Count - 1);
            }
            else
            {
                entry = new Entry();
            }
            entry.SceneObject = inObject;
            entry.m_StringBuilder.Clear().Append(inObject.Name);
            m_Entries.Add(inObject, entry);
        }
        entry.m_StringBuilder.Append('\n').Append(inText);
    }

    public void AddText(SceneObject inObject, string inFormat, params object?[] inValues) =>
        AddText(inObject, string.Format(CultureInfo.CurrentCulture, inFormat, inValues));

    /// <summary>
    /// Key and value go in as format arguments, so braces inside them are not parsed, and a null
    /// value leaves nothing after the equals sign.
    /// </summary>
    public void AddValue(SceneObject inObject, string inKey, object? inValue) =>
        AddText(inObject, "{0}={1}", inKey, inValue);

    public void Clear()
    {
        foreach (KeyValuePair<SceneObject, Entry> pair in m_Entries)
        {
            // A spare must not keep its scene object reachable; its old text stays until AddText
            // reuses the entry and empties the builder.
            pair.Value.SceneObject = null!;
            m_SpareEntries.Add(pair.Value);
        }
        m_Entries.Clear();
    }

    public void AllocateTextObjects(int inNewCapacity)
    {
        int old = m_TextObjects.Length;
        if (inNewCapacity <= old)
            return;
        Array.Resize(ref m_TextObjects, inNewCapacity);
        // Existing labels keep their slots: growing from 1 to 3 creates only slots 1 and 2.
        for (int i = old; i < inNewCapacity; i++)
            m_TextObjects[i] = CopyOfTemplate();
    }

    public void Render()
    {
        if (m_TextObjects.Length < m_Entries.Count)
            AllocateTextObjects(m_Entries.Count);
        int next = 0;
        foreach (KeyValuePair<SceneObject, Entry> pair in m_Entries)
        {
            UIText label = m_TextObjects[next++];
            pair.Value.CopyTo(label);
            label.SceneObject.SetActive(true);
            label.Transform.Position = ScreenPointOf(pair.Key);
        }
        for (int i = next; i < m_TextObjects.Length; i++)
        {
            m_TextObjects[i].Text = string.Empty;
            m_TextObjects[i].SceneObject.SetActive(false);
        }
    }

    /// <summary>The object's world position as the main camera shows it; without one, its x and y in pixels.</summary>
    private static Vector3 ScreenPointOf(SceneObject inObject)
    {
        // An object that compares equal to null is placed from the world origin, without reading
        // its Transform.
        Vector3 world = inObject != null ? inObject.Transform.Position : Vector3.Zero;
        Camera? main = Camera.Main;
        Vector3 screen = main != null ? main.WorldToScreenPoint(world) : world;
        return new Vector3(screen.X, screen.Y, 0f);
    }

    private UIText CopyOfTemplate()
    {
        SceneObject source = m_TextTemplate.SceneObject;
        // Name, layer, local transform and colour are carried over by hand; any further template
        // setting must be copied here too, or labels past slot 0 will not show it. The copy stays
        // inactive until Render gives it an entry.
        var copy = new SceneObject(source.Name, m_Root.SceneObject, source.RectTransform != null);
        copy.SetActive(false);
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        UIText text = copy.Add<UIText>();
        text.Color = m_TextTemplate.Color;
        return text;
    }
}
