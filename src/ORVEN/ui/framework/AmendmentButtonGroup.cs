using System.Globalization;
using ORVEN.Core.Content;
using Stage;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// The amendment badge of every screen that lists amendments: an active and a locked variant, of
/// which <see cref="Populate"/> shows one and fills only that one with the amendment's number and
/// colour. A click on either variant's button reports the badge's index.
///
/// Hooks: at creation both variants' buttons are bound to the click.
/// </summary>
public sealed class AmendmentButtonGroup : SceneComponent
{
    /// <summary>One variant of the badge.</summary>
    public struct ButtonGroup
    {
        public SceneObject? Group;
        public Button? Button;
        public RichText? Text;
        public Image[]? PrimaryColors;
    }

    internal ButtonGroup m_Active;
    internal ButtonGroup m_Locked;
    internal int m_Index;

    /// <summary>Receives the badge's index when either variant is clicked.</summary>
    public Action<int>? OnClick { get; set; }

    protected override void OnCreate()
    {
        if (m_Active.Button != null)
            m_Active.Button.OnClick.AddListener(Clicked);
        if (m_Locked.Button != null)
            m_Locked.Button.OnClick.AddListener(Clicked);
    }

    /// <summary>Shows the amendment as an active or a locked badge; with no amendment, neither variant.</summary>
    public void Populate(int inIndex, AmendmentData? inData, bool inbLocked)
    {
        m_Index = inIndex;
        // No amendment to show: a badge with both variants off offers nothing to click.
        if (inData is null)
        {
            SetShown(m_Active, false);
            SetShown(m_Locked, false);
            return;
        }
        SetShown(m_Active, !inbLocked);
        SetShown(m_Locked, inbLocked);
        ButtonGroup shown = inbLocked ? m_Locked : m_Active;
        if (shown.Text != null)
            shown.Text.Text = inData.Number.ToString(CultureInfo.InvariantCulture);
        if (shown.PrimaryColors != null)
            foreach (Image image in shown.PrimaryColors)
                if (image != null)
                    image.Color = inData.Color;
    }

    private static void SetShown(ButtonGroup inGroup, bool inbShown)
    {
        if (inGroup.Group != null)
            inGroup.Group.SetActive(inbShown);
    }

    private void Clicked()
    {
        if (OnClick is not null)
            OnClick(m_Index);
    }
}
