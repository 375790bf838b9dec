/*
 * Renders a named song to WAV bytes from a small table of settings. TryWrite looks the song up,
 * hashes its name into a seed and hands both to Render, which gets the melody from Parse when the
 * song has one written out and from Compose otherwise. Both return one Note per eighth-note step,
 * so the rest of Render need not know the source. Render lays the melody, then bass, chords and
 * drums bar by bar, into one SoundBuffer; Midi turns scale degrees into note numbers, and one
 * shared time function keeps the parts together.
 */
using Wave = ORVEN.ContentCompiler.SoundBuffer.Wave;

namespace ORVEN.ContentCompiler;

/// <summary>
/// The game's songs, made here as looping tunes: a melody, a bass line, chords and drums, each song
/// with its own tempo, key, metre, instruments and tune. Two melodies are old public-domain tunes
/// written out by scale degree (the title's march and the ending's hymn); the others are composed by
/// <see cref="Compose"/> from the song's seed: two-bar motifs repeated and answered in an A A' B A
/// form, strong beats on the bar's chord, the last bar home on the key note.
/// <para>A melody is written in eighth-note steps: a scale degree 1 to 7, "," for each octave down
/// and "'" for each up, "-" to hold the note on, "." for a rest; "|" marks bars and is skipped.</para>
/// </summary>
internal static class SongComposer
{
    /// <summary>
    /// Semitones of the seven scale degrees above the root, indexed by degree minus 1. Midi folds
    /// its index into 0 to 6, so a scale needs seven entries.
    /// </summary>
    private static readonly int[] s_Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] s_Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] s_Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    /// <summary>
    /// Selects the bass figure in Render. Comp and Drums also have a None, which matches no case in
    /// their switches and so adds no sound.
    /// </summary>
    private enum Bass { March, Walk, Pulse, Long, OomPah, Stride }
    private enum Comp { Pad, Beats, OffBeat, Stabs, Stride, None }
    private enum Drums { Rock, March, Shuffle, Soft, Brush, Waltz, Polka, Latin, None }

    /// <summary>
    /// Root is the MIDI number of degree 1, Beats the beats per bar (two steps each), and Chords
    /// holds one scale degree per bar, counted from 1 and started over when the tune has more bars.
    /// Swing is the share of a step by which odd steps come late. A null Melody sends the song to
    /// Compose.
    /// </summary>
    private sealed record Song(int Bpm, int Root, int[] Scale, int Beats, int[] Chords, Wave Lead, Bass Bass, Comp Comp, Drums Drums,
        float Swing = 0f, float Vibrato = 0f, string? Melody = null, Wave Chord = Wave.Triangle, Wave Low = Wave.Triangle);

    // Yankee Doodle, traditional: verse and chorus.
    private const string MARCH =
        "1 1 2 3 1 3 2 5, | 1 1 2 3 1 - 7, - | 1 1 2 3 4 3 2 1 | 7, 5, 6, 7, 1 - 1 - |" +
        "6 7 6 5 6 7 1' - | 5 6 5 4 3 - 5 - | 6 7 6 5 6 7 1' 6 | 5 1' 7 2' 1' - 1' -";

    // The hymn of the Ninth Symphony's last movement, public domain: A A B A.
    private const string HYMN =
        "3 - 3 - 4 - 5 - | 5 - 4 - 3 - 2 - | 1 - 1 - 2 - 3 - | 3 - - 2 2 - - - |" +
        "3 - 3 - 4 - 5 - | 5 - 4 - 3 - 2 - | 1 - 1 - 2 - 3 - | 2 - - 1 1 - - - |" +
        "2 - 2 - 3 - 1 - | 2 - 3 4 3 - 1 - | 2 - 3 4 3 - 2 - | 1 - 2 - 5, - - - |" +
        "3 - 3 - 4 - 5 - | 5 - 4 - 3 - 2 - | 1 - 1 - 2 - 3 - | 2 - - 1 1 - - -";

    /// <summary>Songs by their sample's path below "music/".</summary>
    private static readonly Dictionary<string, Song> s_Songs = new(StringComparer.Ordinal)
    {
        ["title"] = new(120, 60, s_Major, 4, new[] { 1, 5, 1, 5, 4, 1, 4, 1 }, Wave.Brass, Bass.March, Comp.Beats, Drums.March, Melody: MARCH),
        ["game_creation"] = new(104, 65, s_Major, 4, new[] { 1, 6, 4, 5, 1, 6, 2, 5 }, Wave.Bell, Bass.Walk, Comp.Pad, Drums.Soft),
        ["intro"] = new(126, 62, s_Major, 4, new[] { 1, 4, 5, 1, 6, 4, 5, 1 }, Wave.Brass, Bass.Pulse, Comp.Stabs, Drums.Rock),
        ["gameplay"] = new(118, 67, s_Mixolydian, 4, new[] { 1, 7, 4, 1, 1, 7, 5, 1 }, Wave.Organ, Bass.Walk, Comp.OffBeat, Drums.Shuffle, 0.3f),
        ["day1"] = new(110, 60, s_Major, 4, new[] { 1, 5, 6, 4, 1, 5, 4, 1 }, Wave.Square, Bass.Pulse, Comp.OffBeat, Drums.Rock),
        ["oldtime"] = new(132, 65, s_Major, 4, new[] { 1, 1, 4, 4, 1, 6, 2, 5 }, Wave.Organ, Bass.Stride, Comp.Stride, Drums.Brush, 0.33f),
        ["night"] = new(84, 69, s_Minor, 3, new[] { 1, 6, 4, 5, 1, 6, 4, 5 }, Wave.Sine, Bass.Long, Comp.Pad, Drums.Brush, Vibrato: 0.006f),
        ["newspaper"] = new(140, 62, s_Major, 4, new[] { 1, 4, 5, 4, 1, 4, 5, 1 }, Wave.Bell, Bass.Pulse, Comp.Stabs, Drums.Rock),
        ["upgrades"] = new(116, 64, s_Major, 4, new[] { 1, 3, 4, 5, 1, 3, 4, 5 }, Wave.Triangle, Bass.Walk, Comp.OffBeat, Drums.Shuffle, 0.25f),
        ["ending"] = new(104, 62, s_Major, 4, new[] { 1, 5, 1, 5, 1, 5, 1, 1, 5, 1, 5, 5, 1, 5, 1, 1 }, Wave.Brass, Bass.March, Comp.Pad, Drums.March,
            Melody: HYMN, Chord: Wave.Organ),
        ["joke/title"] = new(152, 60, s_Major, 4, new[] { 1, 5, 5, 1, 1, 5, 5, 1 }, Wave.Reed, Bass.OomPah, Comp.OffBeat, Drums.Polka, Vibrato: 0.02f, Low: Wave.Brass),
        ["joke/game_creation"] = new(100, 67, s_Major, 3, new[] { 1, 1, 5, 5, 4, 1, 5, 1 }, Wave.Reed, Bass.OomPah, Comp.OffBeat, Drums.Waltz, Vibrato: 0.025f, Low: Wave.Brass),
        ["joke/intro"] = new(172, 65, s_Major, 4, new[] { 1, 5, 1, 5, 4, 1, 5, 1 }, Wave.Square, Bass.OomPah, Comp.OffBeat, Drums.March, Low: Wave.Brass),
        ["joke/gameplay"] = new(124, 69, s_Minor, 4, new[] { 1, 4, 1, 5, 1, 4, 5, 1 }, Wave.Bell, Bass.Pulse, Comp.None, Drums.Soft),
        ["joke/day1"] = new(140, 64, s_Mixolydian, 4, new[] { 1, 1, 4, 1, 5, 4, 1, 5 }, Wave.Reed, Bass.Walk, Comp.OffBeat, Drums.Shuffle, 0.33f, 0.02f),
        ["joke/night"] = new(72, 72, s_Major, 3, new[] { 1, 4, 1, 5, 1, 4, 5, 1 }, Wave.Bell, Bass.Long, Comp.None, Drums.None, Vibrato: 0.012f, Low: Wave.Brass),
        ["joke/newspaper"] = new(160, 67, s_Major, 4, new[] { 1, 6, 4, 5, 1, 6, 4, 5 }, Wave.Square, Bass.Pulse, Comp.Stabs, Drums.Rock, Chord: Wave.Square),
        ["joke/upgrades"] = new(122, 62, s_Major, 4, new[] { 1, 4, 5, 1, 1, 4, 5, 1 }, Wave.Bell, Bass.Stride, Comp.Stabs, Drums.Latin),
        ["joke/ending"] = new(136, 60, s_Major, 4, new[] { 1, 5, 1, 5, 1, 5, 2, 1 }, Wave.Reed, Bass.OomPah, Comp.OffBeat, Drums.Polka, Vibrato: 0.02f, Low: Wave.Brass),
    };

    /// <summary>The song a sample path below "music/" names ("joke/night"), or false when there is none.</summary>
    public static bool TryWrite(string inName, out byte[] outWav)
    {
        outWav = Array.Empty<byte>();
        if (!s_Songs.TryGetValue(inName, out Song? song))
            return false;
        // The seed comes from the name alone, so a song renders from the same seed on each build,
        // while renaming a composed song gives it another tune.
        outWav = Render(song, unchecked((uint)Stage.Hash32.Of("song:" + inName)));
        return true;
    }

    public static IEnumerable<string> Names => s_Songs.Keys;

    /// <summary>
    /// One eighth-note step. Hold lengthens the note before it and Rest is silent; both carry
    /// degree 0, which Render skips before it reaches Midi.
    /// </summary>
    private readonly record struct Note(int Degree, int Octave, bool Hold, bool Rest);

    /// <summary>
    /// Splits on spaces alone. A note's degree is its first character; its octave is the count of '
    /// marks less the count of commas, so "5," is degree 5, octave -1, and "1'" is degree 1, octave
    /// 1.
    /// </summary>
    private static Note[] Parse(string inMelody)
    {
        var notes = new List<Note>();
        foreach (string token in inMelody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
                continue;
            if (token == "-")
                notes.Add(new Note(0, 0, true, false));
            else if (token == ".")
                notes.Add(new Note(0, 0, false, true));
            else
                notes.Add(new Note(token[0] - '0', token.Count(c => c == '\'') - token.Count(c => c == ','), false, false));
        }
        return notes.ToArray();
    }

    /// <summary>A melody over the chords: motifs of two bars, A A' B A, each A ending home.</summary>
    private static Note[] Compose(Song inSong, uint inSeed)
    {
        // Used only as a seeded source of random numbers; its sound is never rendered. The order
        // of the draws below decides the tune, so an added or moved draw changes the composed
        // songs.
        var random = new SoundBuffer(0.001, inSeed);
        int steps = inSong.Beats * 2;
        // The chord list is played twice: eight chords give 16 bars, which are the four sections
        // of four bars.
        int bars = inSong.Chords.Length * 2;
        // An x starts a note. Each pattern must be as long as the bar (8 steps here, 6 below) and
        // starts with x, so a bar opens on a note. Adding or reordering patterns changes what Pick
        // returns for a given seed.
        string[] rhythms4 = { "x.x.x.x.", "x..xx.x.", "x.xxx.x.", "xx.x.x..", "x.x.xxx.", "x..x..x.", "x.x..xx." };
        string[] rhythms3 = { "x.x.x.", "x..xx.", "x.xxx.", "x....x", "xx.x.." };
        string[] rhythms = inSong.Beats == 3 ? rhythms3 : rhythms4;
        // Maps noise from -1..1 onto an index: 0.2 with seven rhythms gives 1.2 * 0.5 * 7 = 4.2,
        // so index 4. The remainder keeps a noise value of exactly 1 inside the array.
        string Pick() => rhythms[(int)((random.NextNoise() + 1f) * 0.5f * rhythms.Length) % rhythms.Length];

        // Two motifs of two bars each: rhythm and contour.
        string[][] motifs = { new[] { Pick(), Pick() }, new[] { Pick(), Pick() } };
        var contour = new int[2][];
        for (int m = 0; m < 2; m++)
        {
            // One value for each step of the two bars, drawn even where the rhythm has no onset,
            // so the walk moves on under held steps and the next onset may leap.
            contour[m] = new int[steps * 2];
            int degree = 0;
            for (int i = 0; i < contour[m].Length; i++)
            {
                float r = random.NextNoise();
                // A random walk by scale steps: noise of -0.3 goes down one, 0.5 up two, and 0.8
                // or more stays. The clamp keeps it within -3 to 5 so the tune cannot drift out of
                // range.
                degree += r < -0.6f ? -2 : r < -0.1f ? -1 : r < 0.4f ? 1 : r < 0.8f ? 2 : 0;
                degree = Math.Clamp(degree, -3, 5);
                contour[m][i] = degree;
            }
        }

        var notes = new Note[bars * steps];
        for (int bar = 0; bar < bars; bar++)
        {
            // Bars 0-3 are section 0, 4-7 section 1, 8-11 section 2 (the B part, with the second
            // motif) and 12-15 section 3.
            int section = bar / 4 % 4;
            int motif = section == 2 ? 1 : 0;
            int half = bar % 2;
            // Degrees count from 0 from here on, so that octaves can be split off by dividing by
            // 7.
            int chord = inSong.Chords[bar % inSong.Chords.Length] - 1;
            // True for bars 3, 7 and 15 of 16. Bar 11 keeps its motif's rhythm, so the B part runs
            // on into the last A without a close.
            bool last = bar % 4 == 3 && section != 2;
            string rhythm = last ? (inSong.Beats == 3 ? "x.x..." : "x.x.x...") : motifs[motif][half];
            // The B part sits two scale degrees higher.
            int lift = section == 2 ? 2 : 0;
            for (int s = 0; s < steps; s++)
            {
                int at = bar * steps + s;
                // Between onsets the note before rings on; the end of a phrase breathes.
                if (rhythm[s] != 'x')
                {
                    // The last step of a closing bar becomes a rest, which cuts the final note one
                    // step short. Step 0 may not be a hold, having no note before it.
                    bool breathe = last && s == steps - 1;
                    notes[at] = new Note(0, 0, !breathe && at > 0, breathe || at == 0);
                    continue;
                }
                int degree = chord + contour[motif][half * steps + s] + lift;
                // The first step and the middle of the bar: step 4 of 8, or step 3 of 6.
                bool strong = s == 0 || s == steps / 2;
                if (strong)
                    degree = NearestChordTone(degree, chord);
                // A phrase ends home, on the key note nearest where the tune stands.
                if (last && s == (inSong.Beats == 3 ? 2 : 4))
                    degree = 7 * (int)Math.Round(degree / 7.0);
                // Floor, not truncation, keeps notes below the root right: degree -2 gives octave
                // -1 and is stored as -2 + 7 + 1 = 6, the sixth degree one octave down.
                int octave = (int)Math.Floor(degree / 7.0);
                notes[at] = new Note(degree - octave * 7 + 1, octave, false, false);
            }
        }
        return notes;
    }

    /// <summary>
    /// Moves a degree to the nearest root, third or fifth of the chord, in any octave. Both count
    /// from 0. On a tie the lower wins, as the search runs upward and replaces only on a smaller
    /// distance: degree 5 over chord 4 has 4 and 6 equally near and gives 4.
    /// </summary>
    private static int NearestChordTone(int inDegree, int inChord)
    {
        int best = inDegree;
        int distance = int.MaxValue;
        for (int d = inDegree - 3; d <= inDegree + 3; d++)
        {
            int rel = ((d - inChord) % 7 + 7) % 7;
            if ((rel == 0 || rel == 2 || rel == 4) && Math.Abs(d - inDegree) < distance)
            {
                best = d;
                distance = Math.Abs(d - inDegree);
            }
        }
        return best;
    }

    /// <summary>
    /// Takes a degree counted from 1 that may run past 7; the surplus becomes octaves. Degree 9 at
    /// octave -2 in major on root 60 gives index 1, octave -1, so 60 + 2 - 12 = 50.
    /// </summary>
    private static int Midi(Song inSong, int inDegree, int inOctave)
    {
        int d = inDegree - 1;
        int octave = inOctave + (int)Math.Floor(d / 7.0);
        d = (d % 7 + 7) % 7;
        return inSong.Root + inSong.Scale[d] + 12 * octave;
    }

    private static byte[] Render(Song inSong, uint inSeed)
    {
        Note[] melody = inSong.Melody is { } written ? Parse(written) : Compose(inSong, inSeed);
        int steps = inSong.Beats * 2;
        int bars = melody.Length / steps;
        // Seconds per eighth note: 0.25 at 120 beats a minute.
        double step = 60.0 / inSong.Bpm / 2;
        // The length is exactly the whole bars, so the loop's seam falls on a bar line.
        var song = new SoundBuffer(bars * steps * step, inSeed, inLoop: true);
        // Start of a step counted from the song's beginning. Odd steps are delayed by the swing:
        // at 118 beats a minute and 0.3, step 1 starts at about 0.33 s instead of 0.25. Bars have
        // an even number of steps, so a step is odd in the song whenever it is odd in its bar.
        double Time(int inStep) => inStep * step + (inStep % 2 == 1 ? inSong.Swing * step : 0);

        // The melody.
        for (int i = 0; i < melody.Length; i++)
        {
            Note note = melody[i];
            if (note.Hold || note.Rest)
                continue;
            // Counts the holds that follow, across bar lines too, so "5 - -" sounds as one note of
            // three steps.
            int length = 1;
            while (i + length < melody.Length && melody[i + length].Hold)
                length++;
            float hz = SoundBuffer.Hz(Midi(inSong, note.Degree, note.Octave));
            // A bell rings on past its written length into the next note; other leads stop at 0.92
            // of it, leaving a small gap that separates repeated notes.
            bool plucked = inSong.Lead is Wave.Bell;
            song.Tone(Time(i), length * step * (plucked ? 1.6 : 0.92), hz, 0.34f, inSong.Lead, plucked ? 0.002f : 0.015f,
                plucked ? 0.35f : 0.9f, 0.04f, inVibrato: inSong.Vibrato);
        }

        for (int bar = 0; bar < bars; bar++)
        {
            int chord = inSong.Chords[bar % inSong.Chords.Length];
            // Bass notes are stacked in scale steps two octaves below the melody's base, so the
            // scale itself decides whether the third is major or minor.
            int root = Midi(inSong, chord, -2);
            int fifth = Midi(inSong, chord + 4, -2);
            int third = Midi(inSong, chord + 2, -2);
            int sixth = Midi(inSong, chord + 5, -2);
            int first = bar * steps;
            double barSeconds = steps * step;
            void Low(int inStep, int inNote, int inLength, float inAmp = 0.42f) =>
                song.Tone(Time(first + inStep), inLength * step * 0.9, SoundBuffer.Hz(inNote), inAmp, inSong.Low, 0.004f, 0.5f, 0.03f);
            // Plays the triad (degrees chord, chord + 2, chord + 4) one octave below the melody's
            // base. Only the pad's attack of 0.12 exceeds 0.05 and so passes 0 as the next
            // argument.
            void Chord(int inStep, double inSeconds, float inAmp, float inAttack)
            {
                for (int n = 0; n < 3; n++)
                    song.Tone(Time(first + inStep), inSeconds, SoundBuffer.Hz(Midi(inSong, chord + n * 2, -1)), inAmp, inSong.Chord, inAttack,
                        inAttack > 0.05f ? 0f : 0.25f, 0.05f);
            }

            switch (inSong.Bass)
            {
                case Bass.March:
                    for (int s = 0; s < steps; s += 2)
                        Low(s, s / 2 % 2 == 0 ? root : fifth, 2);
                    break;
                case Bass.Walk:
                    // One note per beat: root, third, fifth, sixth.
                    int[] walk = { root, third, fifth, sixth };
                    for (int s = 0; s < steps; s += 2)
                        Low(s, walk[s / 2 % 4], 2);
                    break;
                case Bass.Pulse:
                    // Repeats the root on each step, odd steps softer; the last step of every
                    // second bar goes to the fifth to lead into the next bar.
                    for (int s = 0; s < steps; s++)
                        Low(s, s == steps - 1 && bar % 2 == 1 ? fifth : root, 1, s % 2 == 0 ? 0.42f : 0.3f);
                    break;
                case Bass.Long:
                    Low(0, root, steps, 0.36f);
                    break;
                case Bass.OomPah:
                case Bass.Stride:
                    Low(0, root, 2);
                    // A three-beat bar has only its opening bass note; an eight-step bar adds the
                    // fifth halfway.
                    if (steps == 8)
                        Low(4, fifth, 2);
                    break;
            }

            switch (inSong.Comp)
            {
                case Comp.Pad:
                    Chord(0, barSeconds, 0.08f, 0.12f);
                    break;
                case Comp.Beats:
                    for (int s = 0; s < steps; s += 2)
                        Chord(s, step * 0.9, 0.07f, 0.005f);
                    break;
                case Comp.OffBeat:
                    // In four beats the chords fall between the beats, on steps 1, 3, 5 and 7. In
                    // three they fall on beats two and three, steps 2 and 4, answering the bass on
                    // beat one.
                    for (int s = steps == 6 ? 2 : 1; s < steps; s += 2)
                        Chord(s, step * 0.8, 0.08f, 0.005f);
                    break;
                case Comp.Stabs:
                    Chord(0, step * 0.9, 0.09f, 0.005f);
                    Chord(3, step * 0.9, 0.09f, 0.005f);
                    break;
                case Comp.Stride:
                    // Steps 2 and 6 in an eight-step bar, filling the beats the stride bass leaves
                    // open.
                    for (int s = 2; s < steps; s += 4)
                        Chord(s, step * 0.9, 0.09f, 0.005f);
                    break;
            }

            // Passing Time gives the drums the same swing as the other parts.
            Drum(song, inSong.Drums, steps, first, Time, bar);
        }

        // Comes after the bars are laid, so the echo covers the whole mix; its delay of three
        // steps follows the tempo.
        song.Echo(step * 3, 0.18f, 2);
        return song.ToWav(0.6f);
    }

    /// <summary>
    /// Adds one bar of drums; steps count from the bar's start. Patterns with fixed steps 4, 6 or 7
    /// need an eight-step bar, apart from Waltz, whose highest step is 4; step 6 of a six-step bar
    /// would fall on the next bar. The table's three-beat songs use only Brush, Waltz or None.
    /// </summary>
    private static void Drum(SoundBuffer ioSong, Drums inDrums, int inSteps, int inFirst, Func<int, double> inTime, int inBar)
    {
        void Kick(int inStep, float inAmp = 0.55f) => ioSong.Thump(inTime(inFirst + inStep), 140f, 45f, inAmp, 0.06f);
        // A snare is a noise burst with a short thump under it at half the level.
        void Snare(int inStep, float inAmp = 0.3f)
        {
            ioSong.Noise(inTime(inFirst + inStep), 0.18, inAmp, 900f, 0f, 0.001f, 0.05f);
            ioSong.Thump(inTime(inFirst + inStep), 220f, 160f, inAmp * 0.5f, 0.03f);
        }
        void Hat(int inStep, float inAmp = 0.09f) => ioSong.Noise(inTime(inFirst + inStep), 0.05, inAmp, 6000f, 0f, 0.001f, 0.015f);
        void Brush(int inStep, float inAmp = 0.06f) => ioSong.Noise(inTime(inFirst + inStep), 0.2, inAmp, 2500f, 8000f, 0.02f, 0.08f);

        switch (inDrums)
        {
            case Drums.Rock:
                Kick(0);
                Kick(inSteps / 2);
                // Every second bar gets a softer extra kick right after the middle one.
                if (inBar % 2 == 1)
                    Kick(inSteps / 2 + 1, 0.4f);
                Snare(2);
                Snare(6);
                for (int s = 0; s < inSteps; s++)
                    Hat(s, s % 2 == 0 ? 0.09f : 0.06f);
                break;
            case Drums.March:
                Kick(0);
                Kick(4);
                Snare(2, 0.22f);
                Snare(6, 0.22f);
                // The fourth bar of each group ends with a soft extra snare leading into the next.
                if (inBar % 4 == 3)
                    Snare(7, 0.16f);
                break;
            case Drums.Shuffle:
                Kick(0, 0.45f);
                Kick(4, 0.45f);
                Snare(2, 0.2f);
                Snare(6, 0.2f);
                // The hats are even here; the shuffle feel comes from the song's swing delaying
                // the odd steps.
                for (int s = 0; s < inSteps; s++)
                    Hat(s, 0.07f);
                break;
            case Drums.Soft:
                Kick(0, 0.4f);
                Hat(2, 0.06f);
                Hat(6, 0.06f);
                break;
            case Drums.Brush:
                // Loops by bar length, one stroke per beat, so it fits both metres.
                for (int s = 0; s < inSteps; s += 2)
                    Brush(s, s == 0 ? 0.07f : 0.05f);
                break;
            case Drums.Waltz:
                Kick(0, 0.45f);
                Hat(2, 0.08f);
                Hat(4, 0.08f);
                break;
            case Drums.Polka:
                Kick(0);
                Kick(4);
                Snare(2, 0.18f);
                Snare(6, 0.18f);
                break;
            case Drums.Latin:
                Kick(0, 0.45f);
                Kick(3, 0.35f);
                Kick(4, 0.45f);
                for (int s = 0; s < inSteps; s++)
                    Hat(s, 0.06f);
                // Two short high clicks on steps 3 and 6, the first together with the off-beat
                // kick.
                ioSong.Tone(inTime(inFirst + 3), 0.05, 1800f, 0.08f, Wave.Sine, 0.001f, 0.01f);
                ioSong.Tone(inTime(inFirst + 6), 0.05, 1800f, 0.08f, Wave.Sine, 0.001f, 0.01f);
                break;
        }
    }
}
