namespace Brunela.Game.Content;

/// <summary>One note of a melody; a <see cref="Frequency"/> of zero is a rest.</summary>
public readonly record struct Note(float Frequency, float Seconds)
{
    public bool IsRest => Frequency <= 0f;
}

/// <summary>Renders one note of a melody: pitch in Hz and length in seconds; may return a longer buffer (a tail).</summary>
public delegate float[] Voice(float hz, float seconds);

/// <summary>
/// Note names and melodies. Names are a letter A–G, optional '#' or 'b', and an octave ("C4", "F#5", "Bb3");
/// A4 is 440 Hz. A semitone number counts from A4 ("0" is A4, "3" is C5, "-9" is C4).
/// </summary>
public static class Notes
{
    public const float A4 = 440f;

    public static float FromSemitone(float semitonesFromA4) => A4 * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Frequency of a note name or semitone number; throws <see cref="FormatException"/> if it is neither.</summary>
    public static float Frequency(string note) =>
        TryFrequency(note, out float hz) ? hz : throw new FormatException($"not a note name or semitone number: '{note}'");

    public static bool TryFrequency(ReadOnlySpan<char> note, out float hz)
    {
        hz = 0f;
        note = note.Trim();
        if (note.IsEmpty) return false;
        if (int.TryParse(note, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int semis))
        {
            if (semis is < -60 or > 60) return false;
            hz = FromSemitone(semis);
            return true;
        }
        int letter = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => int.MinValue,
        };
        if (letter == int.MinValue) return false;
        var rest = note[1..];
        if (!rest.IsEmpty && rest[0] == '#') { letter++; rest = rest[1..]; }
        else if (!rest.IsEmpty && rest[0] == 'b') { letter--; rest = rest[1..]; }
        if (rest.Length != 1 || rest[0] is < '0' or > '9') return false;
        hz = FromSemitone(letter + (rest[0] - '4') * 12);
        return true;
    }

    /// <summary>
    /// Parses a melody written as space-separated "note:beats" tokens, e.g. "G5:1 E5:0.5 R:1";
    /// "R" or "-" is a rest and a missing ":beats" means one beat. Throws <see cref="FormatException"/> on a bad token.
    /// </summary>
    public static Note[] Parse(string melody, float secondsPerBeat)
    {
        var tokens = melody.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var result = new Note[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            int colon = token.IndexOf(':');
            var name = colon < 0 ? token.AsSpan() : token.AsSpan(0, colon);
            float beats = 1f;
            if (colon >= 0 && (!float.TryParse(token.AsSpan(colon + 1), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out beats) || !(beats > 0f) || !float.IsFinite(beats)))
                throw new FormatException($"bad note length in '{token}'");
            float hz = 0f;
            if (!(name is "R" or "r" or "-") && !TryFrequency(name, out hz))
                throw new FormatException($"not a note name or semitone number: '{token}'");
            result[i] = new Note(hz, beats * secondsPerBeat);
        }
        return result;
    }

    /// <summary>
    /// Plays the notes one after another through <paramref name="voice"/>. Each note starts when the
    /// previous one's time is up; tails longer than the note overlap what follows and extend the end.
    /// </summary>
    public static float[] Render(ReadOnlySpan<Note> notes, Voice voice)
    {
        float start = 0f;
        var parts = new (float At, float[] Samples)[notes.Length];
        int length = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            var note = notes[i];
            var samples = note.IsRest ? [] : voice(note.Frequency, note.Seconds);
            parts[i] = (start, samples);
            length = Math.Max(length, Synth.SampleCount(start) + samples.Length);
            start += note.Seconds;
        }
        length = Math.Max(length, Synth.SampleCount(start));
        var result = new float[length];
        foreach (var (at, samples) in parts) Mix.Add(result, samples, at);
        return result;
    }
}
