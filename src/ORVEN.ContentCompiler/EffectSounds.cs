/*
 * Synthesizes the bank's named sound effects from code. A table maps a sample path to a recipe: a
 * length, a peak, a function that lays tones, noise and thumps into a SoundBuffer, and a loop
 * flag. AudioBankCompiler.Synthesize strips the samples folder from a path and calls TryWrite,
 * which finds the recipe, runs it on a new buffer seeded from the name and returns the WAV bytes.
 * A name with no recipe gives false, and the caller falls back to a tone made from the sample's
 * id. The small helpers at the top build compound sounds, such as a footstep or a cheer, that the
 * recipes call with their own numbers.
 */
using Wave = ORVEN.ContentCompiler.SoundBuffer.Wave;

namespace ORVEN.ContentCompiler;

/// <summary>
/// The game's sound effects, each made for what it marks: clicks and ticks for the interface, a
/// whoosh for panels, chimes for dialogs, doors, footsteps on wood, carpet and concrete, a cash
/// register for prestige spent, a fanfare for a won trial and a falling tune for a lost one, and
/// so on. Keyed by the sample's path below "Audio/Samples/" ("world/door_open").
/// </summary>
internal static class EffectSounds
{
    /// <summary>
    /// Seconds sets the buffer's length, so the times a recipe uses count from 0 and should end
    /// within it. Peak is applied by ToWav after Make has run, apart from the amplitudes that
    /// balance the layers against one another. Loop is set for the two ambiences and the hovering
    /// paperweight.
    /// </summary>
    private sealed record Effect(double Seconds, float Peak, Action<SoundBuffer> Make, bool Loop = false);

    /// <summary>
    /// Lets the recipes state tunes as note numbers, one apart per semitone, instead of
    /// frequencies.
    /// </summary>
    private static float N(int inNote) => SoundBuffer.Hz(inNote);

    /// <summary>
    /// Note i starts at inAt + i * inGap and lasts four times inDecay, so notes overlap when the
    /// gap is shorter than that. The last start plus four decays has to fit the effect:
    /// "ui/dialog_open" starts notes at 0 and 0.07 s, each 0.4 s long, and ends at 0.47 of 0.5 s.
    /// </summary>
    private static void Arpeggio(SoundBuffer ioSound, double inAt, double inGap, float inAmp, Wave inWave, float inDecay, params int[] inNotes)
    {
        for (int i = 0; i < inNotes.Length; i++)
            ioSound.Tone(inAt + i * inGap, inDecay * 4, N(inNotes[i]), inAmp, inWave, 0.003f, inDecay, 0.05f);
    }

    /// <summary>
    /// The noise band is an octave wide, from half a frequency up to it, and glides from inFrom to
    /// inTo: 500 to 5000 sounds like opening, 4500 to 400 like closing. Its rise and fall scale
    /// with the length, so a short whoosh keeps its shape. It starts at 0 and cannot be placed
    /// later.
    /// </summary>
    private static void Whoosh(SoundBuffer ioSound, double inSeconds, float inFrom, float inTo, float inAmp = 0.8f) =>
        ioSound.Noise(0, inSeconds, inAmp, inFrom * 0.5f, inFrom, (float)inSeconds * 0.4f, 0f, (float)inSeconds * 0.5f, inTo * 0.5f, inTo);

    /// <summary>
    /// The body drops from 1.4 times inHz to inHz (252 to 180 Hz for a wooden step), while a fixed
    /// 30 ms burst of noise at half the level gives the contact its edge.
    /// </summary>
    private static void Knock(SoundBuffer ioSound, double inAt, float inHz, float inAmp, float inDecay)
    {
        ioSound.Thump(inAt, inHz * 1.4f, inHz, inAmp, inDecay);
        ioSound.Noise(inAt, 0.03, inAmp * 0.5f, 1500f, 6000f, 0.0005f, 0.008f);
    }

    /// <summary>
    /// The layers all scale with inAmp, so a caller can make steps approach or recede without
    /// changing the character of the floor.
    /// </summary>
    private static void Step(SoundBuffer ioSound, double inAt, string inFloor, float inAmp)
    {
        switch (inFloor)
        {
            case "wood":
                Knock(ioSound, inAt, 180f, inAmp, 0.025f);
                ioSound.Tone(inAt, 0.12, 420f, inAmp * 0.25f, Wave.Triangle, 0.001f, 0.03f);
                break;
            case "carpet":
                ioSound.Noise(inAt, 0.14, inAmp * 0.7f, 60f, 700f, 0.01f, 0.04f);
                ioSound.Thump(inAt, 90f, 60f, inAmp * 0.4f, 0.03f);
                break;
            // "concrete" lands here, and so does any other floor name, so a misspelled one gives
            // hard steps rather than an error.
            default:
                ioSound.Noise(inAt, 0.07, inAmp * 0.8f, 1200f, 9000f, 0.0005f, 0.012f);
                ioSound.Thump(inAt, 260f, 140f, inAmp * 0.4f, 0.015f);
                break;
        }
    }

    /// <summary>
    /// The order of the two pitches carries the meaning: the opening door rises from 220 to 330 Hz,
    /// the closing one falls from 300 to 240.
    /// </summary>
    private static void Creak(SoundBuffer ioSound, double inAt, double inSeconds, float inFrom, float inTo, float inAmp) =>
        ioSound.Tone(inAt, inSeconds, inFrom, inAmp, Wave.Saw, 0.05f, 0f, 0.08f, inTo, 0.03f);

    /// <summary>
    /// Cries, murmurs and barks come from this one reed tone; a falling end pitch suits growls and
    /// barks, a rising one the cheering crowd.
    /// </summary>
    private static void Voice(SoundBuffer ioSound, double inAt, double inSeconds, float inHz, float inHzEnd, float inAmp) =>
        ioSound.Tone(inAt, inSeconds, inHz, inAmp, Wave.Reed, 0.03f, 0f, 0.06f, inHzEnd, 0.02f);

    /// <summary>
    /// A bed of noise carries the mass of the crowd and the single voices stand out over it. The
    /// effect must be longer than 0.4 s, or a late voice would have no length left.
    /// </summary>
    private static void Crowd(SoundBuffer ioSound, double inSeconds, float inAmp, int inVoices)
    {
        ioSound.Noise(0, inSeconds, inAmp * 0.5f, 300f, 3000f, 0.15f, 0f, 0.5f);
        for (int v = 0; v < inVoices; v++)
        {
            // With draws from -1 to 1 a voice enters between 0 and 0.3 s. The length passed below
            // subtracts this start, so the voices all end together 0.1 s before the effect does,
            // at 2.1 s in a cheer of 2.2 s.
            double at = (ioSound.NextNoise() + 1f) * 0.15;
            // The same range of draws gives 180 to 500 Hz, low and high voices mixed. Both values
            // come from the buffer's seeded generator, so an extra draw before them changes the
            // voices that follow.
            float hz = 180f + (ioSound.NextNoise() + 1f) * 160f;
            Voice(ioSound, at, inSeconds - at - 0.1, hz, hz * 1.3f, inAmp * 0.35f);
        }
    }

    /// <summary>
    /// Keys match exactly, including case, and must equal the sample's path below the samples
    /// folder without its extension. A key also feeds the seed, so renaming an effect alters its
    /// noise. With this initializer form a repeated key silently replaces the earlier recipe
    /// instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Effect> s_Effects = new(StringComparer.Ordinal)
    {
        // The interface.
        ["ui/click_a"] = new(0.06, 0.6f, s => { s.Noise(0, 0.02, 1f, 2000f, 9000f, 0.0003f, 0.004f); s.Tone(0, 0.04, 1800f, 0.5f, Wave.Sine, 0.0005f, 0.008f); }),
        ["ui/click_b"] = new(0.06, 0.6f, s => { s.Noise(0, 0.02, 1f, 1500f, 7000f, 0.0003f, 0.004f); s.Tone(0, 0.04, 1300f, 0.5f, Wave.Sine, 0.0005f, 0.008f); }),
        ["ui/click_c"] = new(0.06, 0.6f, s => { s.Noise(0, 0.02, 1f, 1000f, 5000f, 0.0003f, 0.005f); s.Tone(0, 0.05, 900f, 0.5f, Wave.Sine, 0.0005f, 0.01f); }),
        ["ui/panel_open"] = new(0.35, 0.55f, s => Whoosh(s, 0.35, 500f, 5000f)),
        ["ui/panel_close"] = new(0.3, 0.5f, s => Whoosh(s, 0.3, 4500f, 400f)),
        ["ui/dialog_open"] = new(0.5, 0.5f, s => Arpeggio(s, 0, 0.07, 0.5f, Wave.Bell, 0.1f, 76, 83)),
        ["ui/dialog_close"] = new(0.5, 0.45f, s => Arpeggio(s, 0, 0.07, 0.5f, Wave.Bell, 0.1f, 83, 76)),
        ["ui/match_locked"] = new(0.35, 0.5f, s => { s.Tone(0, 0.12, 140f, 0.6f, Wave.Square, 0.002f); s.Tone(0.15, 0.18, 120f, 0.6f, Wave.Square, 0.002f); }),
        ["ui/volume_preview"] = new(0.6, 0.6f, s => s.Tone(0, 0.6, N(81), 0.7f, Wave.Bell, 0.002f, 0.15f)),
        ["ui/toggle_on"] = new(0.12, 0.55f, s => { s.Tone(0, 0.04, 900f, 0.6f, Wave.Triangle, 0.001f, 0.01f); s.Tone(0.05, 0.05, 1400f, 0.6f, Wave.Triangle, 0.001f, 0.012f); }),
        ["ui/toggle_off"] = new(0.12, 0.5f, s => { s.Tone(0, 0.04, 1400f, 0.6f, Wave.Triangle, 0.001f, 0.01f); s.Tone(0.05, 0.05, 900f, 0.6f, Wave.Triangle, 0.001f, 0.012f); }),
        ["ui/cash"] = new(0.9, 0.6f, s =>
        {
            // The drawer's clunk, its bell, and coins.
            s.Thump(0, 160f, 90f, 0.7f, 0.03f);
            s.Noise(0, 0.06, 0.4f, 800f, 5000f, 0.001f, 0.02f);
            // The two bells start together once the drawer's clunk is over, and the higher one is
            // quieter and dies sooner, so the lower pitch lingers.
            s.Tone(0.08, 0.8, 2637f, 0.45f, Wave.Bell, 0.001f, 0.18f);
            s.Tone(0.08, 0.8, 3520f, 0.25f, Wave.Bell, 0.001f, 0.14f);
            // Five coins from 0.2 to 0.4 s, each 310 Hz above the last, from 4200 to 5440 Hz.
            for (int i = 0; i < 5; i++)
                s.Tone(0.2 + i * 0.05, 0.08, 4200f + i * 310f, 0.15f, Wave.Sine, 0.0005f, 0.02f);
        }),
        ["ui/prestige_gained"] = new(0.5, 0.5f, s => Arpeggio(s, 0, 0.06, 0.45f, Wave.Bell, 0.08f, 84, 88, 91)),
        ["ui/prestige_lost"] = new(0.6, 0.5f, s => Arpeggio(s, 0, 0.1, 0.45f, Wave.Triangle, 0.1f, 67, 63, 60)),

        // The grand opening.
        ["intro/banner_unfurl"] = new(0.9, 0.6f, s =>
        {
            Whoosh(s, 0.9, 300f, 2500f, 0.6f);
            // Six flaps of cloth over the whoosh, from 0.1 to 0.7 s; the last ends at 0.76, inside
            // the 0.9 s.
            for (int i = 0; i < 6; i++)
                s.Noise(0.1 + i * 0.12, 0.06, 0.5f, 300f, 2000f, 0.002f, 0.02f);
        }),
        ["intro/crowd_cheer"] = new(2.2, 0.3f, s => Crowd(s, 2.2, 0.7f, 10)),
        ["intro/crowd_cheer_2"] = new(2.8, 0.3f, s => Crowd(s, 2.8, 0.7f, 14)),
        ["intro/crowd_jump"] = new(0.4, 0.3f, s => Whoosh(s, 0.4, 400f, 3000f)),
        ["intro/crowd_land"] = new(0.4, 0.35f, s => { s.Thump(0, 110f, 50f, 0.9f, 0.06f); s.Noise(0, 0.2, 0.4f, 100f, 1200f, 0.002f, 0.05f); }),
        ["intro/ribbon_drop"] = new(0.6, 0.45f, s => Whoosh(s, 0.6, 2500f, 600f, 0.5f)),
        ["intro/scissors"] = new(0.5, 0.6f, s =>
        {
            // Two snips, each a burst of noise with a short metallic ring 20 ms behind it.
            foreach (double at in new[] { 0.0, 0.22 })
            {
                s.Noise(at, 0.08, 0.9f, 3000f, 10000f, 0.001f, 0.02f);
                s.Tone(at + 0.02, 0.06, 3100f, 0.3f, Wave.Sine, 0.0005f, 0.01f);
            }
        }),

        // The ending's score.
        ["ending/swoop_in"] = new(0.45, 0.5f, s => Whoosh(s, 0.45, 600f, 4000f)),
        ["ending/number_appear"] = new(0.15, 0.5f, s => s.Tone(0, 0.15, 700f, 0.7f, Wave.Sine, 0.001f, 0.03f, 0.02f, 1400f)),
        ["ending/line_score"] = new(0.5, 0.5f, s => s.Tone(0, 0.5, N(84), 0.6f, Wave.Bell, 0.001f, 0.12f)),
        ["ending/count_1"] = new(0.1, 0.45f, s => s.Tone(0, 0.08, N(79), 0.6f, Wave.Square, 0.001f, 0.02f)),
        ["ending/count_2"] = new(0.1, 0.45f, s => s.Tone(0, 0.08, N(83), 0.6f, Wave.Square, 0.001f, 0.02f)),
        ["ending/count_3"] = new(0.1, 0.45f, s => s.Tone(0, 0.08, N(86), 0.6f, Wave.Square, 0.001f, 0.02f)),
        ["ending/full_team_bonus"] = new(1.0, 0.55f, s => Arpeggio(s, 0, 0.05, 0.4f, Wave.Bell, 0.1f, 72, 76, 79, 84, 88, 91, 96)),
        ["ending/final_score"] = new(2.0, 0.65f, s =>
        {
            // Three quick notes lead up to the chord at 0.4 s, which repeats them and adds the
            // octave, 72. The chord lasts until 1.9 of the 2 seconds.
            Arpeggio(s, 0, 0.12, 0.4f, Wave.Brass, 0.15f, 60, 64, 67);
            foreach (int note in new[] { 60, 64, 67, 72 })
                s.Tone(0.4, 1.5, N(note), 0.25f, Wave.Brass, 0.03f, 0f, 0.4f);
            s.Noise(0.4, 1.2, 0.15f, 4000f, 0f, 0.002f, 0.4f);
        }),

        // The office.
        ["world/ambience_office"] = new(8.0, 0.25f, s =>
        {
            // Room tone, with a distant keyboard now and then.
            s.Noise(0, 8.0, 0.5f, 40f, 400f, 0f, 0f, 0f);
            // Bursts start at 0.6, 2.6, 4.6 and 6.6 s. The random shift of up to 0.06 s is smaller
            // than the 0.11 s between keys, so they stay in order, and the last ends near 7.35 s,
            // clear of the seam where the 8 s loop restarts.
            for (int burst = 0; burst < 4; burst++)
                for (int k = 0; k < 7; k++)
                    s.Noise(0.6 + burst * 2.0 + k * 0.11 + (s.NextNoise() + 1f) * 0.03, 0.025, 0.25f, 2000f, 7000f, 0.0005f, 0.006f);
        }, true),
        ["world/ambience_title"] = new(8.0, 0.25f, s =>
        {
            // A street outside: wind, a far car, birds.
            s.Noise(0, 8.0, 0.6f, 80f, 900f, 0f, 0f, 0f);
            // The car swells and fades between 2 and 5 s, well away from the loop's seam.
            s.Noise(2.0, 3.0, 0.3f, 100f, 500f, 1.2f, 0f, 1.5f);
            foreach (double at in new[] { 0.8, 1.0, 4.5, 4.65, 6.9 })
                s.Tone(at, 0.09, 3200f, 0.12f, Wave.Sine, 0.005f, 0f, 0.03f, 4200f);
        }, true),
        ["world/footstep"] = new(0.2, 0.5f, s => Step(s, 0, "wood", 0.8f)),
        ["world/footstep_carpet"] = new(0.2, 0.35f, s => Step(s, 0, "carpet", 0.8f)),
        ["world/footstep_concrete"] = new(0.15, 0.5f, s => Step(s, 0, "concrete", 0.8f)),
        ["world/wheelchair"] = new(0.6, 0.4f, s => { s.Noise(0, 0.6, 0.7f, 40f, 300f, 0.08f, 0f, 0.15f); s.Tone(0.1, 0.3, 1800f, 0.08f, Wave.Sine, 0.05f, 0f, 0.1f, 2100f); }),
        ["world/chatter"] = new(1.2, 0.4f, s =>
        {
            // Six syllables of 0.14 s, started 0.18 s apart, leave small gaps that make the murmur
            // sound like speech.
            for (int i = 0; i < 6; i++)
            {
                float hz = 150f + (s.NextNoise() + 1f) * 70f;
                // The end pitch is drawn separately, up to a fifth above or below the start, so
                // syllables rise and fall irregularly.
                Voice(s, i * 0.18, 0.14, hz, hz * (1f + s.NextNoise() * 0.2f), 0.5f);
            }
        }),
        ["world/phone_idle"] = new(1.6, 0.45f, s =>
        {
            // Rings at 0 and 0.5 s, then silence from 0.9 to 1.6 s, which serves as the pause if
            // the sound is played repeatedly.
            for (int ring = 0; ring < 2; ring++)
            {
                // The two close pitches beat 40 times a second, which gives the ring its warble.
                s.Tone(ring * 0.5, 0.4, 440f, 0.4f, Wave.Sine, 0.01f, 0f, 0.02f);
                s.Tone(ring * 0.5, 0.4, 480f, 0.4f, Wave.Sine, 0.01f, 0f, 0.02f);
            }
        }),
        ["world/rage_near"] = new(0.7, 0.45f, s => Voice(s, 0, 0.6, 130f, 100f, 0.8f)),
        ["world/rage_full"] = new(1.0, 0.6f, s => { Voice(s, 0, 0.9, 170f, 110f, 0.8f); s.Noise(0, 0.9, 0.3f, 200f, 2500f, 0.05f, 0f, 0.2f); }),
        ["world/lawyer_drop"] = new(0.3, 0.5f, s => { s.Thump(0, 200f, 90f, 0.8f, 0.04f); s.Tone(0.02, 0.15, 600f, 0.3f, Wave.Sine, 0.001f, 0.03f, 0.02f, 900f); }),
        ["world/lawyer_ready"] = new(0.6, 0.5f, s => Arpeggio(s, 0, 0.08, 0.45f, Wave.Triangle, 0.08f, 72, 76, 79, 84)),
        // A won trial: a brass fanfare.
        ["world/lawyer_victory"] = new(1.6, 0.55f, s =>
        {
            Arpeggio(s, 0, 0.1, 0.45f, Wave.Brass, 0.08f, 67, 67, 67);
            // The tune enters over the tail of the three repeated notes and climbs 72, 76, 79,
            // each note starting as the one before it ends.
            s.Tone(0.32, 0.3, N(72), 0.45f, Wave.Brass, 0.01f, 0f, 0.05f);
            s.Tone(0.62, 0.14, N(76), 0.45f, Wave.Brass, 0.01f, 0f, 0.03f);
            s.Tone(0.78, 0.8, N(79), 0.5f, Wave.Brass, 0.01f, 0f, 0.3f, inVibrato: 0.01f);
            // Holds 72 under the final 79 at half its level, so the fanfare closes on an open
            // fifth.
            s.Tone(0.78, 0.8, N(72), 0.25f, Wave.Brass, 0.01f, 0f, 0.3f);
        }),
        // A lost one: a falling, sorry tune.
        ["world/lawyer_defeat"] = new(2.0, 0.6f, s =>
        {
            // Three semitone steps down at 0, 0.4 and 0.8 s; the long last note takes the next
            // step and then sags from 61 to 59.
            int[] notes = { 64, 63, 62 };
            for (int i = 0; i < notes.Length; i++)
                s.Tone(i * 0.4, 0.36, N(notes[i]), 0.5f, Wave.Reed, 0.02f, 0f, 0.08f);
            s.Tone(1.2, 0.8, N(61), 0.5f, Wave.Reed, 0.02f, 0f, 0.3f, N(59), 0.015f);
        }),
        ["world/clicked_floor"] = new(0.08, 0.35f, s => s.Noise(0, 0.05, 0.8f, 300f, 2000f, 0.001f, 0.01f)),
        ["world/clicked_object"] = new(0.1, 0.45f, s => { s.Tone(0, 0.08, 1200f, 0.5f, Wave.Triangle, 0.001f, 0.015f); s.Noise(0, 0.02, 0.4f, 3000f, 0f, 0.0005f, 0.004f); }),
        ["world/door_open"] = new(0.9, 0.55f, s =>
        {
            // Noise and a short square tone form the latch, which is over at 0.05 s, before the
            // hinge starts to creak.
            s.Noise(0, 0.05, 0.7f, 1000f, 6000f, 0.0005f, 0.01f);
            s.Tone(0, 0.05, 900f, 0.3f, Wave.Square, 0.0005f, 0.01f);
            Creak(s, 0.08, 0.7, 220f, 330f, 0.25f);
        }),
        ["world/door_close"] = new(0.5, 0.6f, s =>
        {
            Creak(s, 0, 0.25, 300f, 240f, 0.15f);
            // The slam falls exactly where the creak ends; move both times together.
            s.Thump(0.25, 120f, 60f, 0.9f, 0.05f);
            s.Noise(0.25, 0.1, 0.4f, 800f, 5000f, 0.0005f, 0.02f);
        }),
        ["world/door_open_angry"] = new(0.7, 0.7f, s =>
        {
            s.Thump(0, 100f, 45f, 1f, 0.08f);
            s.Noise(0, 0.4, 0.6f, 300f, 6000f, 0.0005f, 0.08f);
            s.Noise(0.1, 0.4, 0.25f, 2000f, 8000f, 0.01f, 0.05f);
        }),
        ["world/cat_fidget"] = new(0.5, 0.4f, s => s.Tone(0, 0.45, 600f, 0.6f, Wave.Reed, 0.04f, 0f, 0.1f, 420f, 0.02f)),
        ["world/dog_fidget"] = new(0.5, 0.35f, s => { s.Noise(0, 0.08, 0.6f, 1500f, 6000f, 0.01f); s.Noise(0.15, 0.08, 0.6f, 1500f, 6000f, 0.01f); }),
        ["world/cat_interact"] = new(1.5, 0.4f, s =>
        {
            // A purr: breath pulsing about 25 times a second.
            for (int i = 0; i < 36; i++)
                s.Noise(i / 25.0, 0.03, 0.7f, 40f, 400f, 0.01f, 0f, 0.015f);
            // The meow comes in over the last of the purr, whose final pulse ends at 1.43 s, and
            // finishes at 1.45 of 1.5 s.
            s.Tone(1.0, 0.45, 700f, 0.3f, Wave.Reed, 0.04f, 0f, 0.1f, 500f, 0.02f);
        }),
        ["world/dog_interact"] = new(0.6, 0.55f, s =>
        {
            // Two barks, each a falling voice with noise at the same instant for the rasp.
            foreach (double at in new[] { 0.0, 0.28 })
            {
                Voice(s, at, 0.14, 420f, 280f, 0.8f);
                s.Noise(at, 0.1, 0.4f, 400f, 3000f, 0.002f, 0.03f);
            }
        }),
        ["world/flitter_post"] = new(0.5, 0.45f, s =>
        {
            for (int i = 0; i < 3; i++)
                s.Tone(i * 0.12, 0.08, 2600f, 0.5f, Wave.Sine, 0.005f, 0f, 0.02f, 3800f);
        }),
        ["world/record_stop"] = new(0.8, 0.5f, s => { s.Tone(0, 0.8, 500f, 0.5f, Wave.Saw, 0.005f, 0f, 0.1f, 60f); s.Noise(0, 0.15, 0.4f, 1000f, 5000f, 0.002f, 0.05f); }),
        ["world/balloon_pop"] = new(0.25, 0.7f, s => { s.Noise(0, 0.2, 1f, 200f, 0f, 0.0002f, 0.03f); s.Thump(0, 300f, 80f, 0.5f, 0.02f); }),
        ["world/lawyer_leave"] = new(1.3, 0.45f, s =>
        {
            // The levels run 0.8, 0.63, 0.46, 0.29, so the steps fade into the distance;
            // "world/lawyer_return" climbs from 0.3 to 0.81 in the same rhythm.
            for (int i = 0; i < 4; i++)
                Step(s, i * 0.3, "wood", 0.8f - i * 0.17f);
        }),
        ["world/lawyer_return"] = new(1.3, 0.45f, s =>
        {
            for (int i = 0; i < 4; i++)
                Step(s, i * 0.3, "wood", 0.3f + i * 0.17f);
        }),
        ["world/paperweight_hover"] = new(1.0, 0.25f, s =>
        {
            // No fades here, since a dip would be heard on every pass of the loop. 220 and 330 Hz
            // complete whole cycles in exactly 1 s, so the end meets the start; a changed length
            // or pitch must keep that.
            s.Tone(0, 1.0, 220f, 0.4f, Wave.Sine, 0f, 0f, 0f);
            s.Tone(0, 1.0, 330f, 0.15f, Wave.Sine, 0f, 0f, 0f);
        }, true),
        ["world/paperweight_drop"] = new(0.4, 0.6f, s => { s.Thump(0, 150f, 60f, 1f, 0.05f); s.Noise(0, 0.06, 0.3f, 500f, 4000f, 0.0005f, 0.015f); }),
        ["world/legal_eagle"] = new(1.0, 0.55f, s =>
        {
            s.Tone(0, 0.7, 1800f, 0.6f, Wave.Reed, 0.02f, 0f, 0.25f, 1100f, 0.03f);
            Whoosh(s, 0.9, 400f, 2500f, 0.3f);
        }),
        ["world/client_walk_in"] = new(1.2, 0.5f, s => Arpeggio(s, 0, 0.35, 0.5f, Wave.Bell, 0.2f, 76, 72)),
        ["world/client_no_right"] = new(0.7, 0.5f, s => { s.Tone(0, 0.25, N(62), 0.5f, Wave.Square, 0.005f, 0f, 0.05f); s.Tone(0.3, 0.35, N(58), 0.5f, Wave.Square, 0.005f, 0f, 0.1f); }),
        ["world/client_sit_down"] = new(0.5, 0.45f, s => { Creak(s, 0, 0.2, 260f, 200f, 0.15f); s.Thump(0.18, 110f, 70f, 0.7f, 0.04f); }),
        ["world/client_stand_up"] = new(0.5, 0.45f, s => { s.Noise(0, 0.35, 0.5f, 200f, 1500f, 0.03f, 0f, 0.1f, 400f, 2500f); Creak(s, 0.05, 0.2, 200f, 260f, 0.12f); }),
        ["world/drink_coffee"] = new(0.9, 0.4f, s => s.Noise(0, 0.8, 0.8f, 300f, 1200f, 0.1f, 0f, 0.2f, 800f, 4000f)),
        ["world/drink_water"] = new(0.9, 0.45f, s =>
        {
            // Three gulps, each sliding up and starting higher than the last: 300 to 700 Hz, then
            // 340 to 760, then 380 to 820.
            for (int i = 0; i < 3; i++)
                s.Tone(i * 0.25, 0.12, 300f + i * 40f, 0.6f, Wave.Sine, 0.005f, 0.03f, 0.02f, 700f + i * 60f);
        }),
        ["world/slow_mo_start"] = new(1.0, 0.5f, s => { Whoosh(s, 1.0, 3000f, 200f, 0.6f); s.Tone(0, 1.0, 300f, 0.3f, Wave.Saw, 0.05f, 0f, 0.3f, 80f); }),
    };

    /// <summary>
    /// The names are paths below the samples folder, in the form TryWrite takes.
    /// </summary>
    public static IEnumerable<string> Names => s_Effects.Keys;

    /// <summary>The effect a sample path names, or false when there is none.</summary>
    public static bool TryWrite(string inName, out byte[] outWav)
    {
        // On false the caller receives an empty array, not null, and must go by the result rather
        // than the bytes.
        outWav = Array.Empty<byte>();
        if (!s_Effects.TryGetValue(inName, out Effect? effect))
            return false;
        // The seed follows from the name alone, so repeated builds write the same bytes and
        // effects differ in their noise. The hash can be negative, and the unchecked cast keeps
        // its bits instead of throwing: -1 becomes 4294967295. The buffer is new for each call, so
        // no effect depends on which were made before it.
        var sound = new SoundBuffer(effect.Seconds, unchecked((uint)Stage.Hash32.Of("effect:" + inName)), effect.Loop);
        effect.Make(sound);
        outWav = sound.ToWav(effect.Peak);
        return true;
    }
}
