/*
 * Builds short effects, a sung prompt and a music loop as sample buffers. All pairs a resource
 * path with a function, and nothing is synthesised until the caller invokes it. The effects create
 * a Buffer, mix in tones or noise or fill the samples one by one, then return through Finish for
 * filtering, level and fades; Music skips Finish because its end has to join its start. Random
 * values come from an Rng created inside the function with a fixed seed, so the order of draws is
 * part of the sound.
 */
namespace Tools.SoundBuilder;

/// <summary>The app's sounds, each synthesised from tones and filtered noise with a fixed seed.</summary>
internal static class Sounds
{
    private const int SfxRate = 44100;
    private const int MusicRate = 22050;

    // Interface sounds peak at -1.5 dBFS, tool sounds a little lower, the music lower still (it plays under everything).
    private const double UiPeak = 0.84;
    private const double ToolPeak = 0.7;
    private const double MusicPeak = 0.7;

    /// <summary>
    /// Level tables passed to Tone and shared between sounds: _soft serves Button, Back and the
    /// Music bass among others, so editing one table changes several files.
    /// </summary>
    private static readonly double[] _soft = [1.0, 0.25, 0.08];
    private static readonly double[] _bell = [1.0, 0.0, 0.22, 0.0, 0.08];
    private static readonly double[] _marimba = [1.0, 0.0, 0.0, 0.18];

    /// <summary>Every sound by resource path (without the ".wav" extension), in a fixed order.</summary>
    public static IReadOnlyList<(string Path, Func<Buffer> Make)> All { get; } =
    [
        ("Audio/SFX/UI/SndButton1", Button),
        ("Audio/SFX/UI/SndGoBack", Back),
        ("Audio/SFX/UI/SndPickup", Pickup),
        ("Audio/SFX/UI/SndPlace", Place),
        ("Audio/SFX/UI/SndPopup1", Popup),
        ("Audio/SFX/UI/SndWrong", Wrong),
        ("Audio/SFX/Games/General/SndButton", GameButton),
        ("Audio/SFX/Games/General/SndBoxAppear", BoxAppear),
        ("Audio/SFX/Games/Colouring/SndFill", Fill),
        ("Audio/SFX/Games/Colouring/SndPencil1", () => Pencil(11)),
        ("Audio/SFX/Games/Colouring/SndPencil2", () => Pencil(23)),
        ("Audio/SFX/Games/Colouring/SndBrush", Brush),
        ("Audio/SFX/Games/Colouring/SndSprayPaint5", Spray),
        ("Audio/SFX/Games/Colouring/SndGlitter", Glitter),
        ("Audio/SFX/Games/Colouring/SndPaintRoller5", Roller),
        ("Audio/SFX/Games/Colouring/SndErase", Erase),
        ("Audio/SFX/Games/Colouring/SndUndo", Undo),
        ("Audio/SFX/Games/Colouring/SndSave", SaveJingle),
        ("Audio/Music/SndBack", Music),
        ("Localised/VO/Narrator/vo_gen_donow", DoNow),
    ];

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: 81 gives 880 and 60 about 261.6. Fractions are
    /// allowed, so 61.5 lies a quarter tone below 62.
    /// </summary>
    private static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>
    /// Last step for the effects. Filtering comes before Normalise because it changes the peak that
    /// Normalise is to set, and the fades then shape the ends at the final level. Sounds with
    /// longer tails pass a longer fadeOut.
    /// </summary>
    private static Buffer Finish(Buffer b, double peak, double fadeOut = 0.02)
    {
        b.Filter(Biquad.LowPass(b.Rate, 9000));
        b.Normalise(peak);
        b.Fades(0.003, fadeOut);
        return b;
    }

    private static Buffer Button()
    {
        var b = new Buffer(SfxRate, 0.16);
        b.Tone(0, 0.15, 520, 900, 1.0, 0.003, 0.045, _soft);
        b.Tone(0.004, 0.1, 1040, 1600, 0.15, 0.002, 0.02);
        return Finish(b, UiPeak);
    }

    private static Buffer Back()
    {
        var b = new Buffer(SfxRate, 0.26);
        b.Tone(0, 0.12, Midi(79), Midi(79), 0.8, 0.003, 0.05, _soft);
        // Overlaps the first note from 0.08 to 0.12 and ends at 0.26, the full length of the
        // buffer.
        b.Tone(0.08, 0.18, Midi(74), Midi(72), 0.9, 0.003, 0.06, _soft);
        return Finish(b, UiPeak);
    }

    private static Buffer Pickup()
    {
        var b = new Buffer(SfxRate, 0.24);
        b.Tone(0, 0.1, Midi(79), Midi(79), 0.8, 0.002, 0.05, _bell);
        b.Tone(0.06, 0.18, Midi(86), Midi(86), 0.9, 0.002, 0.07, _bell);
        return Finish(b, UiPeak);
    }

    // a wrong answer: two soft low notes stepping down, a gentle "uh-oh" rather than a buzzer
    private static Buffer Wrong()
    {
        var b = new Buffer(SfxRate, 0.42);
        b.Tone(0, 0.16, Midi(62), Midi(61.5), 0.85, 0.004, 0.06, _soft);
        b.Tone(0.17, 0.24, Midi(57), Midi(55.5), 0.95, 0.004, 0.12, _soft);
        return Finish(b, UiPeak, 0.08);
    }

    private static Buffer Place()
    {
        var b = new Buffer(SfxRate, 0.18);
        b.Tone(0, 0.16, 700, 330, 1.0, 0.002, 0.045, _soft);
        b.Tone(0, 0.12, 190, 90, 0.6, 0.002, 0.04);
        return Finish(b, UiPeak);
    }

    private static Buffer Popup()
    {
        var b = new Buffer(SfxRate, 0.3);
        b.Tone(0, 0.2, 320, 1100, 0.9, 0.004, 0.08, _soft);
        b.Tone(0.07, 0.2, 520, 1500, 0.5, 0.004, 0.07, _soft);
        return Finish(b, UiPeak, 0.04);
    }

    private static Buffer GameButton()
    {
        var b = new Buffer(SfxRate, 0.2);
        b.Tone(0, 0.2, Midi(72), Midi(72), 1.0, 0.002, 0.05, _marimba);
        b.Tone(0, 0.12, Midi(84), Midi(84), 0.35, 0.002, 0.03);
        return Finish(b, UiPeak);
    }

    private static Buffer BoxAppear()
    {
        var b = new Buffer(SfxRate, 0.36);
        b.Tone(0, 0.14, 260, 720, 0.9, 0.003, 0.08, _soft);
        b.Tone(0.12, 0.22, 480, 860, 0.6, 0.003, 0.08, _soft);
        return Finish(b, UiPeak, 0.05);
    }

    private static Buffer Fill()
    {
        var b = new Buffer(SfxRate, 0.16);
        var rng = new Rng(7);
        b.Tone(0, 0.12, 1000, 170, 1.0, 0.001, 0.03, _soft);
        b.Noise(0, 0.012, rng, t => 1 - t, _ => Biquad.BandPass(SfxRate, 2200, 1.5), 0.5);
        return Finish(b, UiPeak);
    }

    /// <summary>A soft pencil scratch: band-passed noise in short uneven grains.</summary>
    private static Buffer Pencil(ulong seed)
    {
        var b = new Buffer(SfxRate, 0.24);
        var rng = new Rng(seed);
        var bp = Biquad.BandPass(SfxRate, 3200, 1.1);
        var lp = Biquad.LowPass(SfxRate, 6500);
        double grain = 0, target = 1;
        for (int i = 0; i < b.Samples.Length; i++)
        {
            // 44100 / 70 is 630 samples, so a new loudness target is drawn 70 times a second,
            // starting at i = 0. A draw of 0.5 gives 0.35 + 0.325 = 0.675.
            if (i % (SfxRate / 70) == 0)
            {
                target = 0.35 + 0.65 * rng.Next();
            }

            // Moves 0.4% of the remaining gap per sample, about 92% of it in 630 samples, so the
            // grains swell and fade without steps.
            grain += (target - grain) * 0.004;
            double u = (double)i / b.Samples.Length;
            double env = Math.Sin(Math.PI * u) * grain;
            b.Samples[i] = lp.Process(bp.Process(rng.Signed())) * env;
        }

        return Finish(b, ToolPeak, 0.03);
    }

    private static Buffer Brush()
    {
        var b = new Buffer(SfxRate, 0.34);
        var rng = new Rng(31);
        var svf = new StateVariable();
        for (int i = 0; i < b.Samples.Length; i++)
        {
            double u = (double)i / b.Samples.Length;
            // The centre climbs from 700 Hz to 2600 Hz at the middle and returns. Because u stays
            // below 1 the sine is not negative, which Math.Pow needs with the exponent 1.5 to
            // avoid NaN.
            double fc = 700 + 1900 * Math.Sin(Math.PI * u);
            b.Samples[i] = svf.BandPass(rng.Signed(), fc, SfxRate, 0.9) * Math.Pow(Math.Sin(Math.PI * u), 1.5);
        }

        return Finish(b, ToolPeak, 0.04);
    }

    private static Buffer Spray()
    {
        var b = new Buffer(SfxRate, 0.32);
        var rng = new Rng(47);
        // With t running from 0 to 1 over the burst, the level is full after t = 1/12, about 27
        // ms, and begins to fall at t = 0.8, for the last 64 ms.
        b.Noise(0, 0.32, rng, t => Math.Min(1, t * 12) * Math.Min(1, (1 - t) * 5), _ => Biquad.HighPass(SfxRate, 3800, 0.6), 1.0);
        b.Filter(Biquad.LowPass(SfxRate, 8000));
        return Finish(b, ToolPeak * 0.85, 0.05);
    }

    private static Buffer Glitter()
    {
        var b = new Buffer(SfxRate, 0.75);
        var rng = new Rng(59);
        double[] scale = [84, 86, 88, 91, 93, 96, 98];
        for (int k = 0; k < 9; k++)
        {
            // Notes start about 55 ms apart with a random delay on top. The draws for time, note
            // and gain share one rng with the noise below, so adding, removing or reordering a
            // draw alters what follows.
            double at = k * 0.055 + rng.Next() * 0.02;
            double note = scale[rng.Below(scale.Length)];
            b.Tone(at, 0.3, Midi(note), Midi(note), 0.5 + 0.4 * rng.Next(), 0.002, 0.09, _bell);
        }

        b.Noise(0, 0.6, rng, t => 0.15 * Math.Sin(Math.PI * t), _ => Biquad.HighPass(SfxRate, 6000), 1.0);
        return Finish(b, ToolPeak, 0.08);
    }

    private static Buffer Roller()
    {
        var b = new Buffer(SfxRate, 0.3);
        var rng = new Rng(61);
        var lp = Biquad.BandPass(SfxRate, 420, 0.8);
        for (int i = 0; i < b.Samples.Length; i++)
        {
            double t = (double)i / SfxRate, u = (double)i / b.Samples.Length;
            // Swings between 0.1 and 1.0 twelve times a second, about 3.6 turns in 0.3 s, while
            // the half sine brings the whole sound up and down.
            double squish = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 12 * t);
            b.Samples[i] = lp.Process(rng.Signed()) * squish * Math.Sin(Math.PI * u);
        }

        return Finish(b, ToolPeak, 0.04);
    }

    private static Buffer Erase()
    {
        var b = new Buffer(SfxRate, 0.36);
        var rng = new Rng(71);
        var svf = new StateVariable();
        for (int i = 0; i < b.Samples.Length; i++)
        {
            double t = (double)i / SfxRate, u = (double)i / b.Samples.Length;
            // The absolute value folds 5.5 Hz into 11 strokes a second, about four in this sound;
            // each stroke raises the centre from 900 to 1400 Hz and the level from 0.25 to 1.
            double stroke = Math.Abs(Math.Sin(2 * Math.PI * 5.5 * t));
            double fc = 900 + 500 * stroke;
            b.Samples[i] = svf.BandPass(rng.Signed(), fc, SfxRate, 1.3) * (0.25 + 0.75 * stroke) * Math.Sin(Math.PI * u);
        }

        // A rubber rub is dull: keep it well below the hiss of the spray.
        b.Filter(Biquad.LowPass(SfxRate, 4500));
        return Finish(b, ToolPeak, 0.04);
    }

    private static Buffer Undo()
    {
        var b = new Buffer(SfxRate, 0.3);
        b.Tone(0, 0.16, 980, 420, 0.9, 0.003, 0.07, _soft);
        b.Tone(0.12, 0.16, 620, 560, 0.5, 0.003, 0.05, _soft);
        return Finish(b, UiPeak, 0.04);
    }

    /// <summary>The end screen's idle prompt: a sung "your turn!" call of three rising notes through an open "ah" vowel.</summary>
    private static Buffer DoNow()
    {
        var b = new Buffer(SfxRate, 0.9);
        double[] voice = [1.0, 0.7, 0.5, 0.35, 0.25, 0.18, 0.12];
        (double Start, double Length, double Note)[] call = [(0, 0.18, 67), (0.2, 0.18, 71), (0.42, 0.45, 74)];
        foreach ((double start, double length, double note) in call)
        {
            // A small scoop up to each note, as a voice would sing it.
            b.Tone(start, length, Midi(note - 0.6), Midi(note), 0.8, 0.02, 0.08, voice);
        }

        // Two formants of "ah" over the harmonics.
        var vowel = new Buffer(SfxRate, 0.9);
        var f1 = Biquad.BandPass(SfxRate, 800, 2.0);
        var f2 = Biquad.BandPass(SfxRate, 1200, 2.5);
        for (int i = 0; i < b.Samples.Length; i++)
        {
            // Both filters read the plain tone, which is also mixed in at 0.35. Finish sets the
            // peak afterwards, so only the ratio of the three parts matters.
            vowel.Samples[i] = (0.35 * b.Samples[i]) + f1.Process(b.Samples[i]) + (0.6 * f2.Process(b.Samples[i]));
        }

        return Finish(vowel, UiPeak, 0.12);
    }

    private static Buffer SaveJingle()
    {
        var b = new Buffer(SfxRate, 1.8);
        var rng = new Rng(83);
        double[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            b.Tone(k * 0.11, 0.45, Midi(notes[k]), Midi(notes[k]), 0.7, 0.003, 0.16, _bell);
        }

        foreach (double n in (double[])[84, 88, 91])
        {
            b.Tone(0.46, 1.2, Midi(n), Midi(n), 0.42, 0.005, 0.45, _bell);
        }

        b.Tone(0.46, 1.2, Midi(60), Midi(60), 0.45, 0.005, 0.4, _soft);
        for (int k = 0; k < 7; k++)
        {
            double note = 96 + (k % 3) * 3;
            b.Tone(0.55 + k * 0.08 + rng.Next() * 0.02, 0.25, Midi(note), Midi(note), 0.18, 0.002, 0.07, _bell);
        }

        return Finish(b, UiPeak, 0.2);
    }

    /// <summary>A gentle 32-second loop: 16 bars at 120 beats a minute over C, G, A minor and F, with tails wrapped to the start.</summary>
    private static Buffer Music()
    {
        const double Beat = 0.5;
        const int Bars = 16;
        // 16 * 4 * 0.5 = 32 seconds. Notes that run past this need wrap: the last arpeggio note
        // starts at 31.75 and lasts 0.7, so 0.45 s of it belongs at the start of the loop.
        var b = new Buffer(MusicRate, Bars * 4 * Beat);
        var rng = new Rng(97);
        int[][] chords = [[48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48]];
        int[] pentatonic = [72, 74, 76, 79, 81, 84, 86, 88];
        int lastNote = 76;
        for (int bar = 0; bar < Bars; bar++)
        {
            int[] chord = chords[bar % 4];
            double t0 = bar * 4 * Beat;

            // Bass on beats 1 and 3.
            b.Tone(t0, 1.0, Midi(chord[0] - 12), Midi(chord[0] - 12), 0.30, 0.01, 0.5, _soft, wrap: true);
            b.Tone(t0 + 2 * Beat, 1.0, Midi(chord[0] - 12), Midi(chord[0] - 12), 0.24, 0.01, 0.5, _soft, wrap: true);

            // Music-box arpeggio in eighths.
            int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12, chord[0] + 24, chord[2] + 12, chord[1] + 12, chord[2] + 12];
            for (int e = 0; e < 8; e++)
            {
                double gain = e % 2 == 0 ? 0.11 : 0.08;
                b.Tone(t0 + e * Beat / 2, 0.7, Midi(arp[e]), Midi(arp[e]), gain, 0.004, 0.22, _marimba, wrap: true);
            }

            // _bell melody from the second phrase on: mostly steps, landing on chord tones.
            if (bar >= 4)
            {
                double[] rhythm = bar % 2 == 0 ? [0, 1, 2, 3] : [0, 1.5, 2];
                foreach (double r in rhythm)
                {
                    int idx = Array.IndexOf(pentatonic, lastNote);
                    // Below(5) gives 0 to 4, so the melody moves by at most two places in the
                    // scale; Clamp holds it at the ends.
                    int step = rng.Below(5) - 2;
                    idx = Math.Clamp(idx + step, 0, pentatonic.Length - 1);
                    int note = pentatonic[idx];
                    if (r == 0)
                    {
                        // Downbeats take the nearest chord tone so the tune sits on the harmony.
                        note = NearestChordTone(note, chord);
                    }

                    // A chord tone can lie outside the scale: over the chord 41, 45, 48, note 76
                    // becomes 77. It is played, but lastNote keeps its earlier value, so the
                    // IndexOf that starts the next step does not return -1.
                    lastNote = Array.IndexOf(pentatonic, note) >= 0 ? note : lastNote;
                    b.Tone(t0 + r * Beat, 1.4, Midi(note), Midi(note), 0.14, 0.008, 0.5, _bell, wrap: true);
                }
            }

            // A soft shaker on the off-beats.
            for (int q = 0; q < 4; q++)
            {
                // The last hit ends at 31.79 s, inside the buffer, so it needs no wrap. These
                // draws come from the melody's rng, so changing the shaker changes later melody
                // notes too.
                b.Noise(t0 + (q + 0.5) * Beat, 0.04, rng, t => (1 - t) * (1 - t), _ => Biquad.HighPass(MusicRate, 5000), 0.05);
            }
        }

        b.Filter(Biquad.LowPass(MusicRate, 7000));
        b.Normalise(MusicPeak);
        return b;
    }

    /// <summary>
    /// Reduces each chord note to its pitch class and tries it in several octaves, keeping results
    /// from 72 to 88. On a tie the first one found stays: for 74 over 48, 52, 55, both 72 and 76
    /// are 2 away and 72 wins. A non-empty chord has a match, as octave 72 gives 72 to 83.
    /// </summary>
    private static int NearestChordTone(int note, int[] chord)
    {
        int best = note, bestDistance = int.MaxValue;
        for (int octave = 60; octave <= 96; octave += 12)
        {
            foreach (int c in chord)
            {
                int candidate = c % 12 + octave;
                int d = Math.Abs(candidate - note);
                if (d < bestDistance && candidate >= 72 && candidate <= 88)
                {
                    best = candidate;
                    bestDistance = d;
                }
            }
        }

        return best;
    }
}

/// <summary>Chamberlin state-variable filter whose centre frequency may change every sample without clicks.</summary>
internal sealed class StateVariable
{
    /// <summary>
    /// State carried from sample to sample, so use one instance per sound and feed it the samples
    /// in order.
    /// </summary>
    private double _low, _band;

    /// <summary>Filters one sample and returns the band-pass output at centre frequency fc.</summary>
    public double BandPass(double x, double fc, double rate, double damping)
    {
        // Capping fc at a sixth of the rate, 7350 Hz at 44100, keeps f at or below 2 * sin(30
        // degrees) = 1, so the feedback does not run away at high centres.
        double f = 2 * Math.Sin(Math.PI * Math.Min(fc, rate / 6) / rate);
        // The order matters: _low uses the previous _band, and high uses the new _low. From rest,
        // an input of 1 with fc 700 at 44100 gives f of about 0.0997, high = 1 and an output of
        // 0.0997.
        _low += f * _band;
        double high = x - _low - damping * _band;
        _band += f * high;
        return _band;
    }
}
