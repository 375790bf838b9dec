using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Framework;

/// <summary>
/// A row of pips for a lawyer's fame or speed: the first <c>stat</c> pips are lit (on colour and
/// scale), the rest unlit. Pips that keep their state are not touched.
///
/// Hooks: at creation every pip is marked lit and the display set to 0, so each is drawn unlit once.
/// </summary>
public sealed class StatDisplay : SceneComponent
{
    internal Image[] m_Images = [];
    internal Color m_OnColor = Color.White;
    internal float m_OnScale = 1f;
    internal Color m_OffColor = Color.Black;
    internal float m_OffScale = 1f;
    private bool[] m_Active = [];
    private Routine[] m_Animations = [];
    private int m_Stat;

    protected override void OnCreate()
    {
        m_Active = new bool[m_Images.Length];
        m_Animations = new Routine[m_Images.Length];
        Array.Fill(m_Active, true);
        int stat = m_Stat;
        Populate(0, false);
        // A stat given while the display's object was not yet in the hierarchy is kept, not lost.
        if (stat != 0)
            Populate(stat, false);
    }

    /// <summary>Lights pip i exactly when i is below the stat. The pips change at once; <paramref name="inbAnimate"/> changes nothing.</summary>
    public void Populate(int inStat, bool inbAnimate)
    {
        m_Stat = inStat;
        for (int i = 0; i < m_Active.Length; i++)
            SetPip(i, i < inStat);
    }

    private void SetPip(int inIndex, bool inbLit)
    {
        if (m_Active[inIndex] == inbLit)
            return;
        m_Active[inIndex] = inbLit;
        m_Animations[inIndex].Stop();
        Image pip = m_Images[inIndex];
        if (pip == null)
            return;
        pip.Transform.LocalScale = new Vector3(inbLit ? m_OnScale : m_OffScale);
        pip.Color = inbLit ? m_OnColor : m_OffColor;
    }
}
