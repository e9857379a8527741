/*
 * Turns a JSON sound definition into a mono WAV. Render has RenderVoice build a float buffer for
 * each voice, sums the buffers sample by sample and converts the result to 16 bits. RenderVoice
 * gets a pitch from Frequency, advances a phase counted in cycles and asks Wave for the raw value,
 * which it shapes with an envelope. The oscillator and noise state are local to a voice, so voices
 * do not influence each other before the mix.
 */
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// Renders generated sounds to 16-bit WAV:
/// <code>
/// { "rate": 22050, "volume": 0.6,
///   "voices": [ { "wave": "square", "attack": 0.004, "decay": 0.12, "gap": 0.01,
///                 "notes": [ ["E5", 0.12], ["rest", 0.06], [880, 0.2] ] } ] }
/// </code>
/// Each voice plays its notes one after another (a name like "C#4", a frequency in Hz, or "rest");
/// voices are mixed. Waves: sine, square, triangle, saw, noise. Output is the same on every run.
/// </summary>
public static class Synth
{
    public static byte[] Render(JsonElement definition)
    {
        int rate = definition.Int("rate", 22050);
        if (rate is < 8000 or > 48000)
            throw new PackException("\"rate\" must be 8000..48000");
        var voices = definition.Array("voices").Select(v => RenderVoice(v, rate)).ToList();
        if (voices.Count == 0)
            throw new PackException("a sound needs \"voices\"");
        int length = voices.Max(v => v.Length);
        float volume = (float)definition.Number("volume", 0.6);
        var samples = new short[length];
        for (int i = 0; i < length; i++)
        {
            float mix = 0;
            // The longest voice sets the length; shorter ones add silence once they have ended.
            foreach (var voice in voices)
                mix += i < voice.Length ? voice[i] : 0f;
            // Tanh bends loud sums towards full scale instead of letting them overflow a short: a
            // mix of 2 at volume 0.6 gives tanh(1.2), about 0.834, stored as roughly 27316.
            samples[i] = (short)Math.Clamp(MathF.Tanh(mix * volume) * 32767f, -32767f, 32767f);
        }
        return WavFile.Encode(samples, 1, rate);
    }

    private static float[] RenderVoice(JsonElement voice, int rate)
    {
        string wave = voice.String("wave", "sine");
        float attack = (float)voice.Number("attack", 0.005), decay = (float)voice.Number("decay", 0.25), gap = (float)voice.Number("gap", 0.0);
        float level = (float)voice.Number("level", 1.0);
        var output = new List<float>();
        // A fixed start value keeps noise identical between runs; the state carries on from note
        // to note within the voice.
        uint noise = 22222;
        foreach (var note in voice.Array("notes"))
        {
            var parts = note.EnumerateArray().ToArray();
            if (parts.Length != 2 || parts[1].ValueKind != JsonValueKind.Number)
                throw new PackException($"a note is [pitch, seconds], not {note}");
            double frequency = Frequency(parts[0]);
            int count = (int)(parts[1].GetDouble() * rate);
            // The gap is taken out of the note's own time, so the next note still starts on
            // schedule. At 22050 Hz, 0.5 seconds with a gap of 0.01 is 11025 samples, of which
            // 10805 sound.
            int sounding = Math.Max(0, count - (int)(gap * rate));
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                if (frequency <= 0 || i >= sounding)
                {
                    output.Add(0f);
                    continue;
                }
                float t = (float)i / rate;
                // A linear rise over the attack, multiplied by an exponential decay that also
                // starts at the note's beginning, so it has fallen to about 0.37 when t equals
                // decay. The lower limits prevent division by zero.
                float envelope = Math.Min(1f, t / Math.Max(attack, 1e-4f)) * MathF.Exp(-t / Math.Max(decay, 1e-3f));
                // Ramps the last 4 ms down so the note does not end in a click. At 22050 Hz that
                // is about 88 samples, and the last one is scaled by about 0.011.
                float fade = Math.Min(1f, (sounding - i) / (0.004f * rate));
                phase += frequency / rate;
                output.Add(Wave(wave, phase, ref noise) * envelope * fade * level);
            }
        }
        return output.ToArray();
    }

    private static float Wave(string wave, double phase, ref uint noise)
    {
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case "sine":
                return (float)Math.Sin(p * Math.Tau);
            case "square":
                // Tanh flattens the sine into a square with rounded edges, peaking near 0.6.
                return (float)Math.Tanh(Math.Sin(p * Math.Tau) * 4) * 0.6f;
            case "triangle":
                return (float)(4 * Math.Abs(p - 0.5) - 1);
            case "saw":
                return (float)(2 * p - 1) * 0.5f;
            case "noise":
                noise = noise * 1664525 + 1013904223;
                // The upper 24 bits fit a float exactly and are scaled to the range from -1 up to
                // just below 1.
                return (noise >> 8) / (float)(1 << 24) * 2f - 1f;
            default:
                throw new PackException($"unknown wave \"{wave}\"");
        }
    }

    /// <summary>A note name ("A4" is 440 Hz, "C#5", "Eb3"), a number of Hz, or "rest" (0).</summary>
    public static double Frequency(JsonElement pitch)
    {
        if (pitch.ValueKind == JsonValueKind.Number)
            return pitch.GetDouble();
        string name = pitch.GetString() ?? string.Empty;
        if (name == "rest")
            return 0;
        // The position in this string is the number of semitones above C; the spaces hold the
        // places of the sharps, so E is 4, F is 5 and A is 9.
        int semitone = "C D EF G A B".IndexOf(char.ToUpperInvariant(name.Length > 0 ? name[0] : '?'));
        if (semitone < 0 || name.Length < 2)
            throw new PackException($"\"{name}\" is not a note");
        int at = 1;
        if (name[at] is '#' or 'b')
            semitone += name[at++] == '#' ? 1 : -1;
        if (!int.TryParse(name[at..], out int octave))
            throw new PackException($"\"{name}\" is not a note");
        // MIDI numbering, where A4 is (4 + 1) * 12 + 9 = 69 and so exactly 440 Hz. "C#5" gives 73,
        // about 554.4 Hz.
        int midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
