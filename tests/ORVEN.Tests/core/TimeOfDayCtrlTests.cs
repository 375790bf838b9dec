/*
 * Checks how TimeOfDayCtrl colours the sky, ground, cutaways and buildings as the day passes. A
 * messenger on a separate object broadcasts the time updates, so most tests reach the controller
 * through its messages instead of calling it. Expected colours come from the controller's own
 * curve and gradients through At, and a few fixed values pin down the ends of the day. xUnit makes
 * a new instance per test, so each starts with its own session and tint.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// Messenger is set up through a static call.
/// </summary>
[Collection("Engine")]
public sealed class TimeOfDayCtrlTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the session exists when the
    /// messenger and the scene objects are made.
    /// </summary>
    private readonly EngineSession m_Session = new();
    private readonly Messenger m_Sender;
    private readonly TimeOfDayCtrl m_Tint;

    public TimeOfDayCtrlTests()
    {
        Messenger.Initialize();
        m_Sender = Messenger.Require(new SceneObject("Day"));
        m_Tint = OfficeTint.Build();
    }

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows m_Sky when a test replaces the array.
    /// </summary>
    private SpriteRenderer Sky => m_Tint.m_Sky[0]!;
    private TimeOfDayCtrl.ToggleBuilding Building => m_Tint.m_Buildings[0]!;

    /// <summary>
    /// The first value falls from 5 to 0 as the percentage rises: 0.25 sends 3.75 out of 5.
    /// </summary>
    private void Update(float inPercent) =>
        m_Sender.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(5f * (1f - inPercent), 5f, inPercent, 1f));

    /// <summary>
    /// The percentage goes through the curve first and the gradient is read at the result, so a
    /// gradient read straight at the percentage would be a wrong expectation.
    /// </summary>
    private Color At(Gradient inGradient, float inPercent) => inGradient.Evaluate(m_Tint.m_DayShiftCurve.Evaluate(inPercent));

    [Theory]
    [InlineData("the world loaded")]
    [InlineData("the newspaper closing")]
    public void Reset_GivesTheStartOfDayLook_TheGradientsAtTheCurvesValueForZero(string inReset)
    {
        // Moves to the day's end first, so that the reset has a look to undo.
        Update(1f);
        Assert.Equal(At(m_Tint.m_SkyColorGradient, 1f), Sky.Color);

        m_Sender.Broadcast(inReset == "the world loaded" ? FlowCtrl.MsgOutput_OnWorldLoaded : NewsView.MsgOutput_StartClose);
        m_Session.Step();

        Assert.Equal(At(m_Tint.m_SkyColorGradient, 0f), Sky.Color);
        // The line above takes its expectation from the same gradient and would pass with any
        // colours; this one ties the morning to a fixed value.
        Assert.Equal(OfficeTint.MORNING_SKY, Sky.Color);
        Assert.Equal(At(m_Tint.m_GroundColorGradient, 0f), m_Tint.m_Ground[0]!.Color);
        Assert.Equal(At(m_Tint.m_CutawayColorGradient, 0f), m_Tint.m_Cutaways[0]!.Color);
        Assert.Equal(At(m_Tint.m_BuildingColorGradient, 0f), Building.Day!.Color);
        Assert.Equal((true, false), (Building.Day.Enabled, Building.Night!.Enabled));
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0.25f, true, true)]
    [InlineData(1f, false, true)]
    public void NightAmount_ShowsTheDayLookBelowOne_AndTheNightLookAboveZeroAtThatOpacity(float inNight, bool inbDay, bool inbNight)
    {
        TimeOfDayCtrl.ToggleBuilding building = Building;
        // Three different channels at full opacity show that the night amount replaces the alpha
        // and leaves the colour alone.
        building.Night!.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        building.SetNightShift(inNight);

        Assert.Equal((inbDay, inbNight), (building.Day!.Enabled, building.Night.Enabled));
        // At amount 0 the night renderer is off, so its colour is left unchecked.
        if (inbNight)
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, inNight), building.Night.Color);
    }

    [Fact]
    public void DaysEnd_ShowsOnlyTheNightLook_AndTheTintFollowsOnlyWhileEnabled()
    {
        Update(1f);
        Assert.Equal((false, true), (Building.Day!.Enabled, Building.Night!.Enabled));
        Assert.Equal(1f, Building.Night.Color.a);

        m_Tint.Enabled = false;
        // This would bring the morning back if it were heard; the sky keeping its end-of-day
        // colour shows that it was not.
        Update(0f);
        Assert.Equal(At(m_Tint.m_SkyColorGradient, 1f), Sky.Color);

        m_Tint.Enabled = true;
        Update(0.5f);
        Assert.Equal(At(m_Tint.m_SkyColorGradient, 0.5f), Sky.Color);
    }

    [Fact]
    public void EntriesLeftEmpty_ArePassedOver()
    {
        // Taken before m_Sky is replaced, since the Sky property would then find null in the first
        // slot.
        SpriteRenderer sky = Sky;
        var building = new TimeOfDayCtrl.ToggleBuilding { Day = Building.Day };
        m_Tint.m_Sky = [null, sky];
        m_Tint.m_Ground = [];
        m_Tint.m_Buildings = [null, building];
        m_Tint.m_Cutaways = [null];

        m_Tint.UpdateForTime(1f);

        Assert.Equal(At(m_Tint.m_SkyColorGradient, 1f), sky.Color);
        Assert.False(building.Day!.Enabled);
        // The empty slots must be skipped silently, not merely without an exception.
        Assert.Empty(m_Session.Log.Problems);
    }

    [Fact]
    public void Sky_SeenByACamera_DarkensByTheEndOfTheDay()
    {
        var eye = new SceneObject("Camera");
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 5f;
        // Set before the points are projected, because they are later used as pixel positions in
        // the rendered image.
        camera.TargetTexture = new RenderTexture(160, 100);
        Vector3 skyPoint = camera.WorldToScreenPoint(new Vector3(0f, 4f, 0f));
        Vector3 windowPoint = camera.WorldToScreenPoint(Building.Day!.Transform.Position + new Vector3(-0.5f, 0.6f, 0f));

        m_Tint.ResetToDaytime();
        Texture2D morning = TestArtifacts.Render(camera);
        Update(1f);
        Texture2D night = TestArtifacts.Render(camera);
        TestArtifacts.WritePng("office-tint-morning", morning);
        TestArtifacts.WritePng("office-tint-night", night);

        Color morningSky = morning.GetPixel((int)skyPoint.X, (int)skyPoint.Y);
        Color nightSky = night.GetPixel((int)skyPoint.X, (int)skyPoint.Y);
        Assert.Equal(OfficeTint.MORNING_SKY.ToBytes(), morningSky.ToBytes());
        // The channel sum must fall below half: a morning sum of 2.0 would need a night sum under
        // 1.0.
        Assert.True(nightSky.r + nightSky.g + nightSky.b < (morningSky.r + morningSky.g + morningSky.b) / 2f);
        Assert.NotEqual(morning.GetPixel((int)windowPoint.X, (int)windowPoint.Y).ToBytes(), night.GetPixel((int)windowPoint.X, (int)windowPoint.Y).ToBytes());
    }
}
