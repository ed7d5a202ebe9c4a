using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// Spider squash's own sounds, synthesised on first use, one set per world
/// (<c>world.Shared&lt;SpiderSounds&gt;()</c>): a creature scuttling in, a stroke combo, the light
/// going out and the game-over tune.
/// </summary>
public sealed class SpiderSounds
{
    private SoundClip? _scuttle, _combo, _lightOut, _gameOver;

    /// <summary>Dry clicks of many small feet.</summary>
    public SoundClip Scuttle => _scuttle ??= Make("scuttle", BuildScuttle());
    /// <summary>A bright rising ding-ding.</summary>
    public SoundClip Combo => _combo ??= Make("combo", BuildCombo());
    /// <summary>A light switch's clack with a short falling hum; also the mode's button click.</summary>
    public SoundClip LightOut => _lightOut ??= Make("lightout", BuildLightOut());
    /// <summary>A slow falling tune.</summary>
    public SoundClip GameOver => _gameOver ??= Make("gameover", BuildGameOver());

    private static SoundClip Make(string name, float[] samples) =>
        new(name, Mix.Finish(samples, SoundBank.PeakLevel), Synth.SampleRate);

    private static float[] BuildScuttle()
    {
        var result = Synth.Silence(0.3f);
        var rng = new Prng(71);
        for (int i = 0; i < 12; i++)
        {
            var tick = Envelope.ExpDecay(Filter.BandPass(Synth.Noise(0.02f, 72 + (uint)i), rng.Range(2500f, 5000f), 3f), 0.004f, 0.0003f);
            Mix.Add(result, tick, i * 0.022f + rng.Range(0f, 0.008f), rng.Range(0.4f, 0.9f));
        }
        return result;
    }

    private static float[] BuildCombo()
    {
        static float[] Bell(float hz, float seconds)
        {
            var tone = Mix.Layers(Synth.Tone(Waveform.Sine, hz, seconds, 0.7f), Synth.Tone(Waveform.Sine, hz * 2.76f, seconds, 0.2f),
                Synth.Tone(Waveform.Triangle, hz * 2f, seconds, 0.15f));
            return Envelope.ExpDecay(tone, Math.Max(0.08f, seconds * 0.5f), 0.002f);
        }
        return Notes.Render(Notes.Parse("E6 B6:2.5", 0.09f), Bell);
    }

    private static float[] BuildLightOut()
    {
        const float length = 0.35f;
        var hum = Mix.Layers(Synth.Sweep(Waveform.Saw, 180f, 50f, length, 0.25f), Synth.Sweep(Waveform.Sine, 110f, 35f, length, 0.3f));
        var clack = Mix.Layers(Envelope.ExpDecay(Filter.HighPass(Synth.Noise(0.05f, 81), 1800f), 0.008f, 0.0003f),
            Envelope.ExpDecay(Synth.Tone(Waveform.Sine, 1400f, 0.05f, 0.5f), 0.01f, 0.0003f));
        var result = Mix.Add(Envelope.ExpDecay(Filter.LowPass(hum, 1200f), 0.12f, 0.01f), clack, 0f, 1f);
        return Envelope.FadeOut(result, 0.15f);
    }

    private static float[] BuildGameOver()
    {
        static float[] Soft(float hz, float seconds)
        {
            var tone = Mix.Layers(Synth.Tone(Waveform.Triangle, hz, seconds, 0.7f), Synth.Tone(Waveform.Sine, hz * 0.5f, seconds, 0.3f));
            return new Adsr(0.01f, 0.08f, 0.6f, Math.Min(0.2f, seconds * 0.4f)).Apply(tone);
        }
        return Filter.LowPass(Notes.Render(Notes.Parse("G4 F#4 F4 E4:3", 0.22f), Soft), 3000f);
    }
}
