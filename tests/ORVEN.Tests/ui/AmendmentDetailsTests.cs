/*
 * Checks the block that presents an amendment, in two layouts built side by side: one with
 * separate number and title, one with a single combined line. Tests fill a block with an amendment
 * or with free content, step the session and read the texts, the picture and the voice button.
 * Whether that button shows depends on the content, the language and the availability of
 * voice-over, and it must follow the last two even while the block is already showing.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Location = ORVEN.UI.Screens.GlossaryViewSelector.ScreenLocation;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class AmendmentDetailsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the kit is in place when the
    /// constructor builds the blocks and reads the content database.
    /// </summary>
    private readonly OfficeUiKit m_Kit = new();
    private readonly AmendmentDetails m_Block;
    // The same block headed by its combined line alone, as the match panel has it.
    private readonly AmendmentDetails m_Headed;
    private readonly AmendmentData m_Fifth;

    public AmendmentDetailsTests()
    {
        SceneObject canvas = OfficeUiKit.CameraCanvas();
        m_Block = AmendmentDetailsLook.Build("Details", canvas, new Vector2(0.25f, 0.3f), new Vector2(900f, 520f), Location.LowerLeft,
            AmendmentDetailsLook.Headings.NumberAndTitle);
        m_Headed = AmendmentDetailsLook.Build("Headed", canvas, new Vector2(0.75f, 0.3f), new Vector2(900f, 520f), Location.LowerLeft,
            AmendmentDetailsLook.Headings.Combined);
        m_Fifth = DataCtrl.DB!.GetAmendment("A5_DueProcess")!;
        Session.Step();
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Judges by the active state of the button's object, so a button that is merely disabled would
    /// still count as showing.
    /// </summary>
    private bool VoiceButtonShows => m_Block.m_VOButton!.SceneObject.ActiveSelf;

    /// <summary>
    /// The texts of the new language do not arrive at once: this waits up to 60 frames for the
    /// locale's code to match, then steps once more so that blocks already showing can react.
    /// </summary>
    private void SwitchLanguage(string inCode)
    {
        DataCtrl.UserSettings!.SetLanguage(inCode);
        Session.StepUntil(() => DataCtrl.Locale!.Code == inCode, 60, "the " + inCode + " texts");
        Session.Step();
    }

    [Fact]
    public void Amendment_ShowsItsNumberTitleHeadingAndDescriptionInWords_ItsIllustration_AndTheVoiceButton()
    {
        m_Block.Populate(m_Fifth, true);
        m_Headed.Populate(m_Fifth, true);
        Session.Step();

        Assert.Equal("Fifth Amendment", OfficeUiKit.Shown(m_Block.m_NumberText!));
        Assert.Equal("Due Process and the Rights of the Accused", OfficeUiKit.Shown(m_Block.m_TitleText!));
        // A layout creates only the texts it uses; the others stay null, so Populate has to cope
        // with either set missing.
        Assert.Null(m_Block.m_CombinedText);
        Assert.Equal("Fifth Amendment: Due Process and the Rights of the Accused", OfficeUiKit.Shown(m_Headed.m_CombinedText!));
        Assert.Null(m_Headed.m_NumberText);
        Assert.StartsWith("A grand jury must bring the charge", m_Block.m_DescriptionText!.Get<RichText>()!.ParsedText);
        DataCtrl.Images!.TryGetAmendmentImage(m_Fifth.ID, out Sprite? expected);
        // Needed before the comparison: if the lookup found nothing, two nulls would count as the
        // same sprite.
        Assert.NotNull(expected);
        Assert.Same(expected, m_Block.m_Image!.Sprite);
        Assert.True(m_Block.m_Image.Enabled);
        Assert.True(VoiceButtonShows);
        Assert.Same(m_Fifth, m_Block.CurrentAmendment);
    }

    [Fact]
    public void FreeContentWithoutTheVoiceButtonWished_KeepsItHidden_AndLeavesNoAmendmentForItToRead()
    {
        // Fills the block with an amendment first, so that the free content has something to
        // clear: the amendment, the title and the picture must all go.
        m_Block.Populate(m_Fifth, false);
        // Voice-over is available, so the button hidden below can only come from the last
        // argument, false.
        Assert.True(GameCtrl.Voiceover!.IsAvailable);

        // The heading is a text macro and shows as its translation, "GLOSSARY"; the null title
        // shows as an empty string instead of keeping the old one.
        m_Block.Populate("$(UI/Glossary/Title)", null, null, "free words", null, false, false);
        Session.Step();
        Assert.False(VoiceButtonShows);
        Assert.Null(m_Block.CurrentAmendment);
        Assert.Equal("GLOSSARY", OfficeUiKit.Shown(m_Block.m_NumberText!));
        Assert.Equal("", OfficeUiKit.Shown(m_Block.m_TitleText!));
        Assert.Null(m_Block.m_Image!.Sprite);
        // Without a picture the image draws nothing, not a blank square.
        Assert.False(m_Block.m_Image.Enabled);

        // Wished but with nothing current: the press reads nothing and fails nowhere.
        m_Block.Populate(null, null, null, null, null, false, true);
        Session.Step();
        Assert.True(VoiceButtonShows);
        m_Kit.Click(m_Block.m_VOButton!);
        Assert.Null(m_Block.CurrentAmendment);
        Assert.Empty(Session.Log.Problems);
    }

    [Fact]
    public void VoiceButton_HidesInALanguageWithoutVoiceOrOnceVoiceOverIsGivenUp_AndComesBackWithTheVoiceLanguage()
    {
        SwitchLanguage("es");
        // The false here does not hide the voice button: the same block shows it as soon as
        // English is back, without another Populate.
        m_Block.Populate(m_Fifth, false);
        Session.Step();
        Assert.False(VoiceButtonShows);
        Assert.Equal("Quinta Enmienda", OfficeUiKit.Shown(m_Block.m_NumberText!));

        // The language changes while the block shows: the button comes back.
        SwitchLanguage("en");
        Assert.True(VoiceButtonShows);

        // Giving up voice-over hides the button on the block already showing, and filling it again
        // must not bring the button back.
        GameCtrl.Voiceover!.ForceDisabled();
        Session.Step();
        Assert.False(VoiceButtonShows);
        m_Block.Populate(m_Fifth, false);
        Assert.False(VoiceButtonShows);
    }
}
