namespace Tavren.Engine.Desktop;

/// <summary>
/// The table's sound effects, synthesized as 16-bit mono PCM. Every clip fades in and out so it
/// starts and ends without a click, and peaks below full scale so overlapping clips stay clean.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float Peak = 0.7f;

    public static readonly string[] ClipNames = ["deal", "move", "ting", "gameover", "play", "pass"];

    public static short[] Generate(string name) => name switch
    {
        "deal" => Render(0.09f, Deal),
        "move" => Render(0.16f, Move),
        "ting" => Render(0.45f, Ting),
        "gameover" => Render(0.95f, GameOver),
        "play" => Render(0.13f, Play),
        "pass" => Render(0.28f, Pass),
        _ => throw new ArgumentException($"no such clip: {name}", nameof(name)),
    };

    // A card flicked off the deck: a bright noise burst that dies fast.
    private static float Deal(float t, float dur, Noise n) =>
        n.HighPassed() * MathF.Exp(-t * 60f) + 0.25f * Sine(2400f, t) * MathF.Exp(-t * 90f);

    // A card sliding over felt: soft noise that swells and fades.
    private static float Move(float t, float dur, Noise n) =>
        n.LowPassed(0.18f) * MathF.Sin(MathF.PI * t / dur) * 1.6f;

    // A bell: a high partial with a slightly inharmonic overtone, long decay.
    private static float Ting(float t, float dur, Noise n) =>
        (Sine(1760f, t) + 0.4f * Sine(4410f, t) + 0.2f * Sine(2640f, t)) * MathF.Exp(-t * 7f) / 1.6f;

    // Game over: three falling notes, G4 E4 C4, a soft triangle tone each.
    private static float GameOver(float t, float dur, Noise n)
    {
        float[] notes = [392f, 329.63f, 261.63f];
        const float step = 0.28f;
        int i = Math.Min((int)(t / step), notes.Length - 1);
        float local = t - i * step;
        return Triangle(notes[i], local) * MathF.Exp(-local * (i == 2 ? 3.5f : 6f)) * MathF.Min(1f, local * 200f);
    }

    // Cards put down on the table: a low thump with a click on top.
    private static float Play(float t, float dur, Noise n) =>
        Sine(180f - 400f * t, t) * MathF.Exp(-t * 30f) + 0.35f * n.HighPassed() * MathF.Exp(-t * 120f);

    // A pass: two short low tones going down.
    private static float Pass(float t, float dur, Noise n)
    {
        float freq = t < 0.12f ? 440f : 330f;
        float local = t < 0.12f ? t : t - 0.12f;
        return Sine(freq, local) * MathF.Exp(-local * 14f) * MathF.Min(1f, local * 300f);
    }

    private static float Sine(float freq, float t) => MathF.Sin(2f * MathF.PI * freq * t);

    private static float Triangle(float freq, float t)
    {
        float phase = freq * t - MathF.Floor(freq * t);
        return 4f * MathF.Abs(phase - 0.5f) - 1f;
    }

    private static short[] Render(float seconds, Func<float, float, Noise, float> wave)
    {
        int count = (int)(seconds * SampleRate);
        var raw = new float[count];
        var noise = new Noise(1234);
        int fade = Math.Min(count / 2, SampleRate * 3 / 1000);
        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            noise.Next();

            // A 3 ms fade at both ends, then normalize what is left.
            float env = i < fade ? i / (float)fade : i >= count - fade ? (count - 1 - i) / (float)fade : 1f;
            raw[i] = wave(i / (float)SampleRate, seconds, noise) * env;
            peak = MathF.Max(peak, MathF.Abs(raw[i]));
        }

        float gain = peak > 0f ? Peak / peak : 0f;
        var pcm = new short[count];
        for (int i = 0; i < count; i++)
        {
            pcm[i] = (short)Math.Clamp(raw[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    /// <summary>Seeded white noise with two simple one-pole filters.</summary>
    private sealed class Noise(int seed)
    {
        private readonly Random m_random = new(seed);
        private float m_white;
        private float m_low;
        private float m_previous;

        public void Next()
        {
            m_previous = m_white;
            m_white = (float)(m_random.NextDouble() * 2.0 - 1.0);
        }

        public float HighPassed() => m_white - m_previous;

        public float LowPassed(float k)
        {
            m_low += k * (m_white - m_low);
            return m_low;
        }
    }
}
