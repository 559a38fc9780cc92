namespace ZizuziVedi.Game.Content;

/// <summary>
/// A small additive synthesiser writing into float buffers: tones with envelopes, filtered noise, drums. Sines
/// come from a table, so a minute of music renders in a few tens of milliseconds.
/// </summary>
public sealed class AudioSynth(int sampleRate, int seed = 7)
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();
    private readonly Random _random = new(seed);

    public int SampleRate { get; } = sampleRate;

    public float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        return t;
    }

    private static float Sine(float phase)
    {
        phase -= MathF.Floor(phase);
        var x = phase * TableSize;
        var i = (int)x;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds a tone at <paramref name="start"/> seconds: <paramref name="harmonics"/> gives the amplitude of each
    /// overtone, the envelope is attack, exponential decay to <paramref name="sustain"/>, and a release at the end.
    /// </summary>
    public void Tone(float[] buffer, float start, float length, float frequency, float gain, float[] harmonics,
        float attack = 0.01f, float decay = 0.3f, float sustain = 0.4f, float release = 0.08f, float glideTo = 0f, float vibrato = 0f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)((length + release) * SampleRate);
        var phase = new float[harmonics.Length];
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            if (i < 0) continue;
            if (i >= buffer.Length) break;
            var t = n / (float)SampleRate;
            var env = t < attack ? t / attack : sustain + (1 - sustain) * MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-3f));
            if (t > length) env *= MathF.Max(0, 1 - (t - length) / MathF.Max(release, 1e-3f));
            var f = glideTo > 0 ? frequency + (glideTo - frequency) * MathF.Min(1, t / length) : frequency;
            if (vibrato > 0) f *= 1 + vibrato * Sine(t * 5.5f);
            var s = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                phase[h] += f * (h + 1) / SampleRate;
                s += harmonics[h] * Sine(phase[h]);
            }
            buffer[i] += s * env * gain;
        }
    }

    /// <summary>Adds noise, low-passed at <paramref name="brightness"/> (0..1, a one-pole filter), with an exponential decay.</summary>
    public void Noise(float[] buffer, float start, float length, float gain, float brightness, float decay, float attack = 0.002f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var low = 0f;
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            if (i < 0) continue;
            if (i >= buffer.Length) break;
            var t = n / (float)SampleRate;
            low += (((float)_random.NextDouble() * 2 - 1) - low) * brightness;
            var env = (t < attack ? t / attack : 1) * MathF.Exp(-t / MathF.Max(decay, 1e-3f));
            buffer[i] += low * env * gain;
        }
    }

    /// <summary>A drum thump: a sine falling from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public void Thump(float[] buffer, float start, float gain, float from = 130f, float to = 45f, float length = 0.28f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0f;
        for (var n = 0; n < count; n++)
        {
            var i = first + n;
            if (i < 0) continue;
            if (i >= buffer.Length) break;
            var t = n / (float)SampleRate;
            var f = to + (from - to) * MathF.Exp(-t * 28f);
            phase += f / SampleRate;
            buffer[i] += Sine(phase) * MathF.Exp(-t * 9f) * gain;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> so a clip starts and ends without a click.</summary>
    public void Fade(float[] buffer, float seconds)
    {
        var n = Math.Min(buffer.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
    }
}
