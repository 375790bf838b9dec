using Stage;

namespace ORVEN.Content;

/// <summary>
/// How a choice shows what is chosen, the same on every screen: a gold frame around the chosen
/// option (the game mode, the partner's card), and for a pair of answers (ON / OFF, No / Yes) the
/// chosen one on a teal face with white letters and the other on a pale face with dark letters.
/// </summary>
public static class ChoiceLook
{
    /// <summary>The frame drawn around the chosen option.</summary>
    public static readonly Color FRAME = new(1f, 0.8f, 0.2f);

    /// <summary>How far the frame stands out of the option on each side, in pixels.</summary>
    public const float FRAME_MARGIN = 14f;

    /// <summary>The face of the chosen answer of a pair.</summary>
    public static readonly Color CHOSEN = new(0.10f, 0.52f, 0.55f);

    /// <summary>The face of the answer not chosen.</summary>
    public static readonly Color NOT_CHOSEN = new(0.86f, 0.84f, 0.78f);

    public static readonly Color CHOSEN_INK = Color.White;

    public static readonly Color NOT_CHOSEN_INK = HouseStyle.INK;

    /// <summary>The corner's sound button, in the house's blue: it names what a click does, it warns of nothing.</summary>
    public static readonly Color SOUND_BUTTON = HouseStyle.OKAY;
}
