using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.UI.Framework;

namespace ORVEN.UI.Screens;

/// <summary>
/// The roster's list page: one row per firm slot, in slot order. Choosing a row or one of its
/// badges reports that slot's lawyer at an amendment index.
///
/// Hooks: at creation it listens to its rows; the base creation hook hides it at once.
/// </summary>
public sealed class LawyerListView : View
{
    public const int SLOTS = FirmState.MAX_LAWYERS;

    // Scene data.
    internal LawyerListViewSlot[] m_Slots = [];

    private LawyerState?[]? m_Lawyers = new LawyerState?[SLOTS];

    /// <summary>A lawyer was chosen, at an index of its learning order.</summary>
    public event Action<LawyerState, int>? OnSelectedLawyer;

    public IReadOnlyList<LawyerListViewSlot> Slots => m_Slots;

    protected override void OnCreate()
    {
        foreach (LawyerListViewSlot slot in m_Slots)
            slot.OnSelectAmendment += OnSelectedAmendment;
        base.OnCreate();
    }

    /// <summary>Refills the rows from the running firm's six slots.</summary>
    public void Populate()
    {
        SessionCtrl? session = GameCtrl.Session;
        FirmState? firm = session == null ? null : session.State?.Firm;
        if (firm is null)
            Array.Clear(m_Lawyers!);
        else
            firm.GetLawyers(ref m_Lawyers);
        for (int i = 0; i < m_Slots.Length; i++)
            m_Slots[i].Populate(i, i < m_Lawyers!.Length ? m_Lawyers[i] : null);
    }

    private void OnSelectedAmendment(int inSlot, int inAmendmentIndex)
    {
        LawyerState? lawyer = inSlot < m_Lawyers!.Length ? m_Lawyers[inSlot] : null;
        if (lawyer is not null && OnSelectedLawyer is not null)
            OnSelectedLawyer(lawyer, inAmendmentIndex);
    }

    protected override void OnShow(DisplayContext inContext) => SceneObject.SetActive(true);

    protected override void OnHide(DisplayContext inContext) => SceneObject.SetActive(false);
}
