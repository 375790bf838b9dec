/*
 * Runs the game up to its title and measures the mixed output while the mute button and the audio
 * settings are operated as a player would. Title owns the running game through SaveKit and
 * attaches an Ear to the mixer, which adds up the level of each block it receives. Listen clears
 * the Ear and steps one second, and the two asserts judge what that second contained. Each check
 * therefore moves the game forward, and Ear keeps its reading until the next one.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using ORVEN.Tests.Frontend;
using ORVEN.UI;
using Stage;
using Stage.Audio;
using Stage.Testing;
using Category = ORVEN.Core.SettingsCtrl.SoundCategory;

namespace ORVEN.Tests.Audio;

/// <summary>What a player hears of the compiled game at its title, as the switches of the overlay and the settings are clicked.</summary>
[Collection("Engine")]
public sealed class HeardMixTests
{
    /// <summary>The mix's level since it was last cleared.</summary>
    private sealed class Ear : IAudioMixConsumer
    {
        /// <summary>
        /// The sum of squares is kept in double, since adding many small squares in float would
        /// lose precision.
        /// </summary>
        private double m_Sum;
        private long m_Count;

        public float Peak { get; private set; }

        /// <summary>
        /// Before any block arrives the level is 0, which avoids dividing zero by zero and getting
        /// NaN.
        /// </summary>
        public double Rms => m_Count == 0 ? 0 : Math.Sqrt(m_Sum / m_Count);

        public void OnAudioBlock(in AudioBlock inBlock)
        {
            foreach (float v in inBlock.Float)
            {
                m_Sum += v * v;
                Peak = MathF.Max(Peak, MathF.Abs(v));
            }
            // Counts single values, so the channels of a block are pooled into one level.
            m_Count += inBlock.Float.Length;
        }

        public void Clear()
        {
            m_Sum = 0;
            m_Count = 0;
            Peak = 0f;
        }
    }

    private sealed class Title : IDisposable
    {
        public readonly SaveKit Kit = new(false);
        public readonly Ear Ear = new();

        public Title()
        {
            Kit.Boot.UntilTitleIn();
            Session.Engine.System<AudioMixer>().Attach(Ear);
        }

        public EngineSession Session => Kit.Session;

        /// <summary>Lets a change settle (ramps, the buses' next update), then listens for a second.</summary>
        public double Listen()
        {
            Session.StepSeconds(0.25f);
            Ear.Clear();
            Session.StepSeconds(1f);
            return Ear.Rms;
        }

        /// <summary>
        /// Listen runs before the message is built, as arguments are evaluated from left to right,
        /// so the level reported is the one just measured.
        /// </summary>
        public void AssertHeard(string inWhen) => Assert.True(Listen() > 0.01, "nothing heard " + inWhen + " (level " + Ear.Rms + ")");

        public void AssertSilent(string inWhen)
        {
            Listen();
            // Silence means exactly zero: a single non-zero value in the second fails, which an
            // average could hide.
            Assert.True(Ear.Peak == 0f, "sound heard " + inWhen + " (peak " + Ear.Peak + ")");
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void TheTitlesMusic_IsHeard_UntilSoundOff_AndBackWithSoundOn()
    {
        using var title = new Title();
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        title.AssertHeard("at the title");

        // The Disabled button is the one shown while sound is on, so clicking it mutes. The
        // Enabled one below undoes that.
        UiDriver.Click(title.Session, overlay.NormalGroup.Mute.Disabled!);
        Assert.True(DataCtrl.UserSettings!.GetMute(Category.Master));
        title.AssertSilent("after MUTE");

        UiDriver.Click(title.Session, overlay.NormalGroup.Mute.Enabled!);
        title.AssertHeard("after UNMUTE");
        Assert.Empty(title.Session.Log.Problems);
    }

    [Fact]
    public void TheSettingsSwitchesAndSliders_AreHeard()
    {
        using var title = new Title();
        SettingsView view = SettingsViewTests.Open(title.Session);

        UiDriver.Click(title.Session, view.m_AudioSettings.OffButton!);
        title.AssertSilent("with the master switch off");
        UiDriver.Click(title.Session, view.m_AudioSettings.OnButton!);
        title.AssertHeard("with the master switch on");

        // Sound and voice muted: what is left is the music.
        UiDriver.Click(title.Session, view.m_SoundSettings.ToggleButton!);
        UiDriver.Click(title.Session, view.m_VoiceSettings.ToggleButton!);
        Assert.True(DataCtrl.UserSettings!.GetMute(Category.Sound) && DataCtrl.UserSettings.GetMute(Category.Voice));
        title.AssertHeard("with the music alone");
        // Must be read before the next Listen clears the Ear. It is the level of the music alone,
        // to compare with the lowered slider.
        double full = title.Ear.Rms;

        SettingsViewTests.DragTo(title.Session, view.m_MusicSettings, 0f);
        title.AssertSilent("with the music slider at 0");
        SettingsViewTests.DragTo(title.Session, view.m_MusicSettings, 2f);
        title.AssertHeard("with the music slider at 2");
        // The song plays on between the two measurements, so they cover different passages. The
        // bound of 0.6 leaves room for that.
        Assert.True(title.Ear.Rms < full * 0.6, "the music at a quarter is as loud as at full: " + title.Ear.Rms + " against " + full);

        // The slider still stands at 2, where the music was heard, so the silence comes from the
        // mute.
        UiDriver.Click(title.Session, view.m_MusicSettings.ToggleButton!);
        title.AssertSilent("with the music muted as well");
        Assert.Empty(title.Session.Log.Problems);
    }
}
