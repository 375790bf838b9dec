using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// Shows the parts of an interface with the states of several animator layers, as clips would: a
/// part is shown when every layer that governs it is in a state that shows it. The scripts of a
/// graph carry only their layer and the parts their state shows, so every copy of a graph can
/// share them; what each layer last entered is kept here, on the animator's object. A part is
/// hidden by its canvas group (no alpha, no pointer), not by deactivating it: the screens on the
/// parts stay enabled, and count as shown, while the animator hides them.
/// </summary>
public sealed class StateParts : SceneComponent
{
    internal CanvasGroup?[] m_Parts = [];

    // Bit i of layer l: part i is shown as far as layer l is concerned. Layers not yet entered govern nothing.
    private readonly Dictionary<int, int> m_Shown = new();
    private readonly Dictionary<int, int> m_Governed = new();

    /// <summary>The mask of the parts at these indices.</summary>
    public static int Bits(params int[] inParts)
    {
        int mask = 0;
        foreach (int part in inParts)
            mask |= 1 << part;
        return mask;
    }

    /// <summary>The canvas group that shows or hides the object as a part (added when it has none).</summary>
    public static CanvasGroup Part(SceneObject inPart)
    {
        CanvasGroup? group = inPart.Get<CanvasGroup>();
        return group != null ? group! : inPart.Add<CanvasGroup>();
    }

    /// <summary>Whether the part is shown now.</summary>
    public bool IsShown(int inPart) => inPart >= 0 && inPart < m_Parts.Length && m_Parts[inPart] != null && m_Parts[inPart]!.Alpha > 0f;

    /// <summary>On entering its state: the layer now shows exactly the parts of its mask among those it governs.</summary>
    public sealed class Enter(int inGoverned, int inShown) : StateScript
    {
        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            StateParts? parts = inAnimator.Get<StateParts>();
            if (parts != null)
                parts.Apply(inLayerIndex, inGoverned, inShown);
        }
    }

    private void Apply(int inLayer, int inGoverned, int inShown)
    {
        m_Governed[inLayer] = inGoverned;
        m_Shown[inLayer] = inShown;
        for (int i = 0; i < m_Parts.Length; i++)
        {
            CanvasGroup? part = m_Parts[i];
            if (part == null)
                continue;
            bool shown = true;
            foreach (KeyValuePair<int, int> governed in m_Governed)
                if ((governed.Value & (1 << i)) != 0 && (m_Shown[governed.Key] & (1 << i)) == 0)
                    shown = false;
            part!.Alpha = shown ? 1f : 0f;
            part.Interactable = shown;
            part.BlocksRaycasts = shown;
        }
    }
}
