using Shogi.Scenes;

namespace Shogi.Desktop;

/// <summary>Makes the sounds. Each is something struck: a burst of noise, then tones that die away.</summary>
internal static class Synthesiser
{
    public const int SampleRate = 48_000;

    // A strike that starts at full level within one sample clicks like a fault.
    private const float AttackSeconds = 0.0004f;

    private static readonly Dictionary<string, Strike> Strikes = new()
    {
        // Hard boxwood rings high and briefly; the thick board answers low.
        [Sounds.Piece] = new(Seconds: 0.25f, Peak: 0.6f, new(1.3f, Decay: 0.003f, Brightness: 0.7f), Bend: 0,
        [
            new(230, 0.2f, 0.034f), new(540, 0.3f, 0.024f), new(1130, 0.55f, 0.017f),
            new(1870, 0.7f, 0.012f), new(2790, 0.55f, 0.008f), new(4310, 0.3f, 0.005f),
        ]),
        [Sounds.Button] = new(Seconds: 0.16f, Peak: 0.22f, new(0.3f, Decay: 0.003f, Brightness: 0.2f), Bend: 0.05f,
        [
            new(660, 1, 0.022f), new(1320, 0.2f, 0.012f), new(1980, 0.1f, 0.007f),
        ]),

        // The overtones are those of a round skin, and carry the drum on speakers too small for its lowest note.
        [Sounds.Drum] = new(Seconds: 2.2f, Peak: 0.8f, new(2.4f, Decay: 0.035f, Brightness: 0.04f), Bend: 0.5f,
        [
            new(62, 1, 0.42f), new(99, 0.6f, 0.27f), new(133, 0.42f, 0.18f),
            new(164, 0.3f, 0.13f), new(226, 0.22f, 0.08f), new(340, 0.14f, 0.05f),
        ]),
    };

    /// <summary>Every sound by name, as mono samples from -1 to 1.</summary>
    public static Dictionary<string, float[]> MakeAll() => Strikes.ToDictionary(row => row.Key, row => Make(row.Value));

    private static float[] Make(Strike strike)
    {
        var samples = new float[(int)(strike.Seconds * SampleRate)];
        AddNoise(samples, strike.Noise);
        foreach (var tone in strike.Tones) AddTone(samples, tone, strike.Bend);

        for (int i = 0; i < samples.Length; i++)
            samples[i] *= Math.Min(1, Math.Min(TimeOf(i) / AttackSeconds, 5f * (samples.Length - i) / samples.Length));

        float gain = strike.Peak / samples.Max(Math.Abs);
        return [.. samples.Select(sample => sample * gain)];
    }

    private static void AddNoise(float[] samples, Noise noise)
    {
        var random = new Random(1);
        float filtered = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            filtered = float.Lerp(filtered, 2 * random.NextSingle() - 1, noise.Brightness);
            samples[i] += noise.Level * filtered * MathF.Exp(-TimeOf(i) / noise.Decay);
        }
    }

    private static void AddTone(float[] samples, Tone tone, float bend)
    {
        const float BendSeconds = 0.04f;
        for (int i = 0; i < samples.Length; i++)
        {
            float time = TimeOf(i), bent = time + bend * BendSeconds * (1 - MathF.Exp(-time / BendSeconds));
            samples[i] += tone.Level * MathF.Sin(MathF.Tau * tone.Hertz * bent) * MathF.Exp(-time / tone.Decay);
        }
    }

    private static float TimeOf(int sample) => sample / (float)SampleRate;

    /// <param name="Bend">How much higher the tones start than they end, as a share of their pitch.</param>
    private sealed record Strike(float Seconds, float Peak, Noise Noise, float Bend, Tone[] Tones);

    /// <param name="Brightness">From 0, a dull thud, to 1, a hiss.</param>
    private sealed record Noise(float Level, float Decay, float Brightness);

    /// <param name="Decay">The seconds in which it falls to about a third.</param>
    private sealed record Tone(float Hertz, float Level, float Decay);
}
