namespace Tavren.Engine.Desktop;

/// <summary>
/// The table's sound effects, synthesized as 16-bit mono PCM. Every clip fades in and out so it
/// starts and ends without a click, and peaks below full scale so overlapping clips stay clean.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float Peak = 0.7f;

    public static readonly string[] ClipNames = ["deal", "move", "ting", "gameover", "play", "pass", "turn"];

    public static short[] Generate(string name) => name switch
    {
        "deal" => Render(0.07f, Deal),
        "move" => Render(0.22f, Move),
        "ting" => Render(0.5f, Ting),
        "gameover" => Render(1.3f, GameOver),
        "play" => Render(0.13f, Play),
        "pass" => Render(0.28f, Pass),
        "turn" => Render(0.55f, Turn),
        _ => throw new ArgumentException($"no such clip: {name}", nameof(name)),
    };

    // A card flicked off the deck: a short, soft tick of filtered noise with a faint papery top.
    private static float Deal(float t, float dur, Noise n) =>
        n.LowPassed(0.45f) * MathF.Exp(-t * 70f) * 1.4f + 0.12f * Sine(3200f, t) * MathF.Exp(-t * 120f);

    // A hand put down: the cards slide over the felt, then land with a low, round thump.
    private static float Move(float t, float dur, Noise n)
    {
        const float land = 0.08f;
        float slide = n.LowPassed(0.2f) * MathF.Sin(MathF.PI * MathF.Min(t / land, 1f)) * (t < land ? 1.3f : MathF.Exp(-(t - land) * 40f));
        float local = MathF.Max(0f, t - land);
        float thump = t < land ? 0f : Sine(150f - 250f * local, local) * MathF.Exp(-local * 26f) * MathF.Min(1f, local * 400f);
        return slide + thump;
    }

    // A pass: a mellow bell, two soft partials that fade quickly, quieter than the turn chime.
    private static float Ting(float t, float dur, Noise n) =>
        (Sine(880f, t) + 0.35f * Sine(1318.5f, t) + 0.12f * Sine(2217f, t)) * MathF.Exp(-t * 9f) * MathF.Min(1f, t * 500f) / 1.5f;

    // Game over: a warm rising arpeggio (C5 E5 G5 C6), each note ringing on under the next.
    private static float GameOver(float t, float dur, Noise n)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.13f;
        float sum = 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float local = t - i * step;
            if (local < 0f)
            {
                break;
            }

            float decay = i == notes.Length - 1 ? 2.6f : 4.5f;
            sum += (0.7f * Sine(notes[i], local) + 0.3f * Triangle(notes[i], local)) * MathF.Exp(-local * decay) * MathF.Min(1f, local * 300f);
        }

        return sum;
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

    // Your turn: a bright two-note chime going up a fifth (G5 then D6), like a doorbell.
    private static float Turn(float t, float dur, Noise n)
    {
        const float second = 0.14f;
        float first = Bell(783.99f, t) * MathF.Exp(-t * 6f);
        float local = t - second;
        float next = local < 0f ? 0f : Bell(1174.66f, local) * MathF.Exp(-local * 5f);
        return (first * (local < 0f ? 1f : MathF.Exp(-local * 10f)) + next) * 0.8f;
    }

    private static float Bell(float freq, float t) =>
        (Sine(freq, t) + 0.3f * Sine(freq * 2f, t) + 0.1f * Sine(freq * 3.01f, t)) * MathF.Min(1f, t * 400f);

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
