using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Text;
using Stage;

namespace ORVEN.UI.Framework;

/// <summary>
/// A scripted dialogue of the partner: lines of text, each with an optional partner voice line, a
/// sound, callbacks and an automatic advance, played line by line by a <see cref="SpeechBubble"/>.
/// It is built by chained calls (each returns its receiver; <see cref="Show"/> returns the new
/// line) and is plain data owned by the code that builds it.
/// </summary>
public sealed class SpeechSequence
{
    /// <summary>
    /// <see cref="DontClose"/> is read on the sequence (the bubble stays open without buttons at
    /// the end); the other three on lines.
    /// </summary>
    [Flags]
    public enum Flag
    {
        None = 0,
        DontClose = 1,
        NoButton = 2,
        AutoAdvance = 4,
        VOAdvance = 8,
    }

    /// <summary>The bubble's three colours.</summary>
    public struct ColorBlock
    {
        public Color Background;
        public Color Text;
        public Color Button;

        public ColorBlock(Color inBackground, Color inText, Color inButton)
        {
            Background = inBackground;
            Text = inText;
            Button = inButton;
        }
    }

    /// <summary>One line of the dialogue.</summary>
    public sealed class Line
    {
        internal string m_Text;
        internal Flag m_Flags;
        internal AudioEventID m_AudioEventID;
        internal string m_PartnerVOLine = string.Empty;
        internal Action? m_OnDisplay;
        internal Action? m_OnAdvance;
        internal float m_AutoAdvanceTime;

        internal Line(string inText) => m_Text = inText;

        /// <summary>A text key or a macro string, resolved against the sequence's context.</summary>
        public string Text => m_Text;

        public float AutoAdvanceDelay => m_AutoAdvanceTime;

        public bool HasFlag(Flag inFlag) => (m_Flags & inFlag) == inFlag;

        public Line WithText(string inText)
        {
            m_Text = inText;
            return this;
        }

        /// <summary>The sound posted when the line is displayed.</summary>
        public Line WithAudio(AudioEventID inAudioEventID)
        {
            m_AudioEventID = inAudioEventID;
            return this;
        }

        /// <summary>
        /// The partner's voice line. With automatic advance the line also waits for the voice (or,
        /// with none playing, the default time) and shows no buttons; without, nothing else changes.
        /// </summary>
        public Line WithPartnerVO(string inPartnerVO, bool inbAutoAdvance, float inAutoAdvanceDefaultTime)
        {
            m_PartnerVOLine = inPartnerVO;
            if (inbAutoAdvance)
            {
                m_AutoAdvanceTime = inAutoAdvanceDefaultTime;
                m_Flags |= Flag.NoButton | Flag.VOAdvance;
            }
            return this;
        }

        public Line WithDisplayCallback(Action? inOnDisplay)
        {
            m_OnDisplay = inOnDisplay;
            return this;
        }

        public Line WithAdvanceCallback(Action? inOnAdvance)
        {
            m_OnAdvance = inOnAdvance;
            return this;
        }

        /// <summary>Advances after the time; without skipping the buttons are hidden, so only the time advances it.</summary>
        public Line AutoAdvance(float inTime, bool inbAllowSkip)
        {
            m_AutoAdvanceTime = inTime;
            m_Flags |= Flag.AutoAdvance;
            if (!inbAllowSkip)
                m_Flags |= Flag.NoButton;
            return this;
        }

        /// <summary>
        /// The line appears: its sound, then its partner voice line (a line without one silences
        /// the partner), then the display callback.
        /// </summary>
        public void OnDisplay()
        {
            AudioEngine.PostEvent(m_AudioEventID);
            VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
            if (voiceover != null)
            {
                if (string.IsNullOrEmpty(m_PartnerVOLine))
                    voiceover!.StopVO(VoiceoverCtrl.VOType.Partner);
                else
                    voiceover!.PlayPartnerVO(m_PartnerVOLine);
            }
            m_OnDisplay?.Invoke();
        }

        public void OnAdvance() => m_OnAdvance?.Invoke();
    }

    internal ColorBlock m_Colors;
    internal Action? m_OnStart;
    internal Action? m_OnEnd;
    internal Flag m_Flags;
    internal readonly List<Line> m_Lines = new();
    internal IStringBank? m_Context;

    private SpeechSequence() { }

    /// <summary>A new sequence: no lines, no flags, no colours, no context, no callbacks.</summary>
    public static SpeechSequence Create() => new();

    public int LineCount => m_Lines.Count;

    public Line this[int inIndex] => m_Lines[inIndex];

    public ColorBlock Colors => m_Colors;

    public IStringBank? Context => m_Context;

    public bool HasFlag(Flag inFlag) => (m_Flags & inFlag) == inFlag;

    /// <summary>Appends a line with the text and returns the line.</summary>
    public Line Show(string inText)
    {
        var line = new Line(inText);
        m_Lines.Add(line);
        return line;
    }

    public SpeechSequence WithColors(Color inBackground, Color inText, Color inButton) => WithColors(new ColorBlock(inBackground, inText, inButton));

    public SpeechSequence WithColors(ColorBlock inColors)
    {
        m_Colors = inColors;
        return this;
    }

    public SpeechSequence WithContext(IStringBank? inStringBank)
    {
        m_Context = inStringBank;
        return this;
    }

    public SpeechSequence DontClose()
    {
        m_Flags |= Flag.DontClose;
        return this;
    }

    /// <summary>Stores both callbacks; nothing runs the start callback (its hosts never needed one).</summary>
    public SpeechSequence WithCallbacks(Action? inOnStart, Action? inOnEnd)
    {
        m_OnStart = inOnStart;
        m_OnEnd = inOnEnd;
        return this;
    }

    /// <summary>Does nothing: the start callback is kept, never run.</summary>
    public void OnStart() { }

    public void OnEnd() => m_OnEnd?.Invoke();
}
