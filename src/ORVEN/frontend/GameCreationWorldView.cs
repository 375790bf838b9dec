using System.Numerics;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;

namespace ORVEN.Frontend;

/// <summary>
/// The world-side half of the new-game wizard, in the title scene: the background, the preview
/// rig of the player with its shadow, the creator's glasses preview and the two partner
/// candidates' panels.
/// </summary>
public sealed class GameCreationWorldView : SceneComponent
{
    public const string ANIM_BACKGROUND = "Background";
    public const string ANIM_AVATAR_POSITION = "AvatarPosition";
    public const string ANIM_AVATAR = "Avatar";
    public const string ANIM_LAWYER = "Lawyer";
    public const string ANIM_LAWYER_CAROUSEL = "LawyerCarousel";
    public static readonly int ANIM_BACKGROUND_HASH = Animator.StringToHash(ANIM_BACKGROUND);
    public static readonly int ANIM_AVATAR_POSITION_HASH = Animator.StringToHash(ANIM_AVATAR_POSITION);
    public static readonly int ANIM_AVATAR_HASH = Animator.StringToHash(ANIM_AVATAR);
    public static readonly int ANIM_LAWYER_HASH = Animator.StringToHash(ANIM_LAWYER);
    public static readonly int ANIM_LAWYER_CAROUSEL_HASH = Animator.StringToHash(ANIM_LAWYER_CAROUSEL);

    /// <summary>A shadow under a wheelchair is this much larger.</summary>
    public const float WHEELCHAIR_SHADOW_SCALE = 1.5f;

    /// <summary>One candidate's panel: the rig, the name, the bio and the skilled amendment.</summary>
    public sealed class LawyerPanel
    {
        // Skilled-amendment lines.
        public const string SKILLED_IN = "#-779039704";
        public const string AMENDMENT_NUMBER = "#-10989973";

        /// <summary>The card itself: a click on it chooses this candidate.</summary>
        public Stage.UI.Button? CardButton;
        public AvatarAnimator? Avatar;
        public LocalizedText? NameText;
        public LocalizedText? BioText;
        public LocalizedText? SkilledInText;
        public LocalizedText? AmendmentNumberText;
        public LocalizedText? AmendmentNameText;
        public LocalizedText? AmendmentDescriptionText;
        public SpriteRenderer? AmendmentButtonColor;
        public LocalizedText? AmendmentButtonNumber;
        private IStringBank m_StringBank = StringMacros.CreateBank();

        public void Populate(LawyerData inLawyer)
        {
            if (Avatar != null && DataCtrl.Avatars is { } avatars)
            {
                avatars.CopyTo(inLawyer.Avatar, Avatar);
                Avatar.Refresh();
            }
            inLawyer.RegisterVariables(ref m_StringBank);
            NameText?.SetText(m_StringBank, inLawyer.Avatar.FullName);
            BioText?.SetText(inLawyer.Bio);
            if (inLawyer.MaxLevel == 0 || inLawyer.GetAmendment(0) is not { } amendment)
                return;
            m_StringBank.Set(DynamicMacros.SELECTED_AMENDMENT_NUMBER, amendment.NumberText);
            m_StringBank.Set(DynamicMacros.SELECTED_AMENDMENT_NAME, amendment.Title);
            SkilledInText?.SetText(m_StringBank, SKILLED_IN, true);
            AmendmentNumberText?.SetText(m_StringBank, AMENDMENT_NUMBER, true);
            AmendmentNameText?.SetText(amendment.Title);
            AmendmentDescriptionText?.SetText(inLawyer.Description);
            if (AmendmentButtonColor != null)
                AmendmentButtonColor.Color = amendment.Color;
            if (AmendmentButtonNumber != null)
            {
                AmendmentButtonNumber.SetText(amendment.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (AmendmentButtonNumber.Get<Stage.UI.Graphic>() is { } graphic)
                    graphic.Color = amendment.Color;
            }
        }
    }

    // Scene data.
    internal Animator? m_Animator;
    internal AvatarAnimator? m_PlayerAnimator;
    internal SpriteRenderer? m_GlassesRenderer;
    internal Transform? m_PlayerShadow;
    internal LawyerPanel m_FirstLawyer = new();
    internal LawyerPanel m_SecondLawyer = new();

    public Animator? Animator => m_Animator;

    /// <summary>The preview rig of the player character.</summary>
    public AvatarAnimator? Player => m_PlayerAnimator;

    public LawyerPanel FirstLawyer => m_FirstLawyer;
    public LawyerPanel SecondLawyer => m_SecondLawyer;

    /// <summary>Heard with the candidate's index (0 or 1) when a card is clicked; the wizard sets it while it shows.</summary>
    public Action<int>? CardClicked;

    protected override void OnCreate()
    {
        m_FirstLawyer.CardButton?.OnClick.AddListener(() => CardClicked?.Invoke(0));
        m_SecondLawyer.CardButton?.OnClick.AddListener(() => CardClicked?.Invoke(1));
    }

    /// <summary>Fills the candidates' panels; a missing second candidate leaves its panel hidden.</summary>
    public void PopulateLawyers(LawyerData? inFirstLawyer, LawyerData? inSecondLawyer)
    {
        if (inFirstLawyer is not null)
            m_FirstLawyer.Populate(inFirstLawyer);
        if (inSecondLawyer is not null)
            m_SecondLawyer.Populate(inSecondLawyer);
        m_SecondLawyer.Avatar?.SceneObject.SetActive(inSecondLawyer is not null);
    }

    /// <summary>Shows the model's front beside the glasses controls, worn or not.</summary>
    public void PopulateGlasses(GlassesData inGlasses)
    {
        if (m_GlassesRenderer == null)
            return;
        m_GlassesRenderer.SceneObject.SetActive(true);
        m_GlassesRenderer.Sprite = inGlasses.Glasses.Front;
    }

    public void UpdateShadow(bool inbWheelchair)
    {
        if (m_PlayerShadow != null)
            m_PlayerShadow.LocalScale = Vector3.One * (inbWheelchair ? WHEELCHAIR_SHADOW_SCALE : 1f);
    }
}
