/*
 * Keeps what one desk has bought and moves or shows the parts that go with it. A world refresh
 * rebuilds the ownership flags from the desk's record, and a purchase writes the record first and
 * then sets the matching flag. The desk controller calls the laptop, briefcase and paperweight
 * methods as its lawyer's case moves on; they check those flags, so a part that was not bought
 * stays as it is. Paperweight movements share one routine handle, so a new one replaces the one
 * before it.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// The upgrades of one desk, bought per desk and kept in its record: the laptop opens while the
/// lawyer prepares, the briefcase leaves with the lawyer, the paperweight hovers from late in the
/// preparation and drops when the lawyer leaves, and the lawyer kit gives the lawyer the fancy suit
/// and the desk its new look. A desk can be chosen for upgrades only while a lawyer sits there.
///
/// Hooks: at creation, after the base's, it also refreshes its stats on every hire; when disabled
/// it stops the paperweight's movement.
/// </summary>
public sealed class DeskUpgradeGroup : UpgradeGroup
{
    public const string LAPTOP = GameSettings.UPGRADE_LAPTOP;
    public const string BRIEFCASE = GameSettings.UPGRADE_BRIEFCASE;
    public const string PAPERWEIGHT = "paperweight";
    public const string LAWYER_KIT = GameSettings.UPGRADE_LAWYER_KIT;

    private const float HOVER_HEIGHT = 0.25f;
    private const float HOVER_RISE = 0.2f;
    private const float BOB_HEIGHT = 0.05f;
    private const float BOB_DURATION = 1f;
    private const float DROP_DURATION = 0.1f;
    private const float WOBBLE_ANGLE = 5f;
    private const float WOBBLE_DURATION = 0.5f;
    private const float WOBBLE_FREQUENCY = 3f;
    private const float LEGAL_EAGLE_DELAY = 0.25f;

    // Scene data.
    internal DeskCtrl? m_DeskCtrl;
    internal Transform? m_LaptopOpen;
    internal Transform? m_LaptopClosed;
    internal Transform? m_Briefcase;
    internal Transform? m_Paperweight;
    internal Renderer? m_OldDesk;
    internal Renderer? m_NewDesk;

    /// <summary>
    /// These three flags mirror the desk's record, so that the calls made during a case need not
    /// search it. They hold only what the last refresh or a later purchase put there.
    /// </summary>
    private bool m_HasLaptop;
    private bool m_HasPaperweight;
    private bool m_HasBriefcase;
    private Routine m_PaperweightRoutine;
    private Routine m_LegalEagleRoutine;
    /// <summary>
    /// Local height at rest, read at each world refresh; hover and drop both take their targets
    /// from it.
    /// </summary>
    private float m_OriginalPaperweightY;
    private List<string>? m_Purchased;

    /// <summary>
    /// Looked up on each use, not stored, because the controller clears its record when the desk
    /// stands down. With no record every upgrade reads as not purchased and a purchase does
    /// nothing.
    /// </summary>
    private DeskState? Desk => m_DeskCtrl == null ? null : m_DeskCtrl.State;

    public bool HasLaptop => m_HasLaptop;

    public bool HasBriefcase => m_HasBriefcase;

    public bool HasPaperweight => m_HasPaperweight;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A hire changes the answer of CanBeSelected although nothing was bought, so the stats
        // have to be refreshed for it too.
        m_Messenger.Register(SessionCtrl.MsgOutput_LawyerHired, RefreshStats);
    }

    protected override void OnDisabled()
    {
        m_PaperweightRoutine.Stop();
        m_LegalEagleRoutine.Stop();
    }

    public override bool CanBeSelected => m_DeskCtrl != null && m_DeskCtrl.HasLawyer;

    public override bool IsUpgradePurchased(string inID) => Desk is { } desk && desk.IsUpgradePurchased(inID);

    public override void PurchaseUpgrade(string inID)
    {
        if (Desk is not { } desk)
            return;
        desk.PurchaseUpgrade(inID);
        ProcessPurchasedUpgrade(inID);
        if (inID == LAWYER_KIT)
        {
            // Also sets the suit in the lawyer's own record, which is what keeps a later
            // ClearFancySkinPreview from taking the outfit off again.
            if (m_DeskCtrl != null)
                m_DeskCtrl.SwitchToFancySkin();
            this.ReplaceRoutine(ref m_LegalEagleRoutine, LegalEagleUpgrade());
        }
    }

    protected override void OnWorldRefresh()
    {
        base.OnWorldRefresh();
        // Cleared first because ProcessPurchasedUpgrade only ever sets flags; otherwise a desk
        // stood up with another record would keep the upgrades of its last one.
        m_HasLaptop = m_HasPaperweight = m_HasBriefcase = false;
        if (Desk is { } desk)
        {
            desk.GetPurchasedUpgrades(ref m_Purchased);
            foreach (string id in m_Purchased)
                ProcessPurchasedUpgrade(id);
        }
        if (m_Paperweight != null)
            m_OriginalPaperweightY = m_Paperweight.LocalPosition.Y;
    }

    private void ProcessPurchasedUpgrade(string inID)
    {
        // The lawyer kit has no case here and sets no flag: its effects are started in
        // PurchaseUpgrade. Any other id is passed over as well.
        switch (inID)
        {
            case BRIEFCASE:
                m_HasBriefcase = true;
                break;
            case PAPERWEIGHT:
                m_HasPaperweight = true;
                break;
            case LAPTOP:
                m_HasLaptop = true;
                break;
        }
    }

    protected override void OnPreview(string inID)
    {
        base.OnPreview(inID);
        if (inID == LAWYER_KIT && m_DeskCtrl != null)
            m_DeskCtrl.PreviewFancySkin();
    }

    protected override void OnClearPreview()
    {
        base.OnClearPreview();
        // No id comes in, so this runs whichever upgrade was previewed. That does no harm to a
        // bought suit, as the controller keeps the outfit once the lawyer's record has it.
        if (m_DeskCtrl != null)
            m_DeskCtrl.ClearFancySkinPreview();
    }

    // ---- laptop and briefcase ----

    public void OpenLaptop()
    {
        if (m_HasLaptop)
            ShowLaptop(false, true);
    }

    public void ResetLaptop()
    {
        if (m_HasLaptop)
            ShowLaptop(true, false);
    }

    public void HideLaptop()
    {
        if (m_HasLaptop)
            ShowLaptop(false, false);
    }

    private void ShowLaptop(bool inClosed, bool inOpen)
    {
        // Closed and open are separate objects, so both are set on each call; with both false the
        // laptop is gone from the desk, as while the lawyer is away.
        SetShown(m_LaptopClosed, inClosed);
        SetShown(m_LaptopOpen, inOpen);
    }

    public void HideBriefcase()
    {
        if (m_HasBriefcase)
            SetShown(m_Briefcase, false);
    }

    public void ResetBriefcase()
    {
        if (m_HasBriefcase)
            SetShown(m_Briefcase, true);
    }

    private static void SetShown(Transform? inPart, bool inShown)
    {
        if (inPart != null)
            inPart.SceneObject.SetActive(inShown);
    }

    // ---- the paperweight ----

    /// <summary>Starts the hover; false (nothing moves) without the paperweight.</summary>
    public bool HoverPaperweight() => StartPaperweight(true);

    /// <summary>Drops the paperweight back with a wobble; false (nothing moves) without the paperweight.</summary>
    public bool ResetPaperweight() => StartPaperweight(false);

    // Called at every lawyer's halfway mark, with or without a paperweight: no delegate is made to ask.
    private bool StartPaperweight(bool inbHover)
    {
        // The result tells the desk controller whether to play the matching sound. It says that a
        // paperweight is there to move, not that it was hovering before.
        if (!m_HasPaperweight || m_Paperweight == null)
            return false;
        Transform paperweight = m_Paperweight!;
        this.ReplaceRoutine(ref m_PaperweightRoutine, inbHover ? HoverPaperweightRoutine(paperweight) : DropPaperweightRoutine(paperweight));
        return true;
    }

    private IEnumerator HoverPaperweightRoutine(Transform inPaperweight)
    {
        // With a rest height of 1, the rise goes to 1.25 and the bob is then given 1.3 as its
        // target.
        float top = m_OriginalPaperweightY + HOVER_HEIGHT;
        yield return Height(inPaperweight, top, new TweenSettings(HOVER_RISE, Curve.Smooth));
        // This tween loops, so the routine is ended from outside: by the drop, by another hover or
        // by the group being disabled.
        yield return Height(inPaperweight, top + BOB_HEIGHT, new TweenSettings(BOB_DURATION).Looped(LoopMode.Restart).Waved(WaveKind.Sine, 1f));
    }

    private IEnumerator DropPaperweightRoutine(Transform inPaperweight)
    {
        // Starts from the height the paperweight has now, so a hover can be cut off at any point
        // of its bob.
        yield return Height(inPaperweight, m_OriginalPaperweightY, new TweenSettings(DROP_DURATION, Curve.SineOut));
        // Reverts on cancel, so a hover that starts during the wobble does not leave the
        // paperweight tilted.
        yield return Tween.Rotation(inPaperweight, new Vector3(0f, 0f, WOBBLE_ANGLE),
            new TweenSettings(WOBBLE_DURATION).Waved(WaveKind.FadingSine, WOBBLE_FREQUENCY).RevertOnCancel());
    }

    private static IEnumerator Height(Transform inPart, float inTo, TweenSettings inSettings) =>
        Tween.FloatTo(() => inPart.LocalPosition.Y, inTo, y => inPart.LocalPosition = inPart.LocalPosition with { Y = y }, inSettings);

    // ---- the lawyer kit ----

    private IEnumerator LegalEagleUpgrade()
    {
        // The old desk is put up first, whatever was shown before, so that the new look appears
        // only after the delay, with the effect already playing.
        SetRendererShown(m_OldDesk, true);
        SetRendererShown(m_NewDesk, false);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_LAWYER_LEGAL_EAGLE_UPGRADE);
        EffectMgr? effects = DataCtrl.Effects;
        Effect? beam = effects == null ? null : effects.Spawn(Effect.Type.BeamMeUpgrade);
        if (beam != null)
            beam.Transform.Position = Transform.Position;
        yield return Routine.WaitSeconds(LEGAL_EAGLE_DELAY);
        SetRendererShown(m_NewDesk, true);
        SetRendererShown(m_OldDesk, false);
    }

    private static void SetRendererShown(Renderer? inRenderer, bool inShown)
    {
        if (inRenderer != null)
            inRenderer.SceneObject.SetActive(inShown);
    }
}
