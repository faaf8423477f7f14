using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The battle's weapon and grenade sounds that the tables name (bullet rows, weapon skins and the
/// battle's pre-load list): short synthetic clips made from filtered noise bursts and clicks, mono
/// 16-bit at 22050 Hz. Each clip comes from a fixed seed, so every build writes the same bytes.
/// </summary>
internal static class BattleSounds
{
    private const int Rate = 22050;

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        // Shots: a bright crack over a darker tail; the shotgun is wider and lower, the sniper's tail rings longest.
        Add(files, "rifle_shot", 0.16f, Burst(0.16f, 0.55f, 28f, 11, 0.9f), Burst(0.16f, 0.12f, 14f, 12, 0.5f));
        Add(files, "shotgun_shot", 0.32f, Burst(0.32f, 0.35f, 16f, 21, 1f), Burst(0.32f, 0.06f, 7f, 22, 0.7f));
        Add(files, "sniper_shot", 0.5f, Burst(0.5f, 0.8f, 40f, 31, 1f), Burst(0.5f, 0.05f, 5f, 32, 0.6f));
        // Reloads: the magazine out, the magazine in, the bolt (the shotgun pumps twice).
        Add(files, "rifle_reload", 0.6f, Click(0.6f, 0.02f, 2200f, 41), Click(0.6f, 0.3f, 1700f, 42), Click(0.6f, 0.5f, 2600f, 43));
        Add(files, "shotgun_reload", 0.7f, Click(0.7f, 0.02f, 1400f, 51), Click(0.7f, 0.18f, 1100f, 52), Click(0.7f, 0.45f, 1400f, 53), Click(0.7f, 0.6f, 1100f, 54));
        Add(files, "sniper_reload", 0.8f, Click(0.8f, 0.02f, 2000f, 61), Click(0.8f, 0.35f, 1500f, 62), Click(0.8f, 0.65f, 2400f, 63));
        // A hit: a short dull thud.
        Add(files, "bullet_hit", 0.09f, Burst(0.09f, 0.1f, 45f, 71, 0.9f));
        // Grenades: the pin's ring, the throw's rising and falling swish, the explosion's long low roar.
        Add(files, "grenade_pin", 0.12f, Click(0.12f, 0.005f, 3200f, 81), Click(0.12f, 0.05f, 4100f, 82));
        Add(files, "grenade_throw", 0.3f, Swish(0.3f, 91));
        Add(files, "grenade_explode", 1.1f, Burst(1.1f, 0.5f, 30f, 101, 1f), Burst(1.1f, 0.03f, 3.5f, 102, 0.9f));
    }

    private static void Add(SortedDictionary<string, byte[]> files, string name, float seconds, params float[][] layers)
    {
        int n = (int)(seconds * Rate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            foreach (float[] layer in layers) sum += i < layer.Length ? layer[i] : 0;
            samples[i] = (short)(Math.Clamp(sum, -1f, 1f) * 20000);
        }
        files.TryAdd("Audio/" + name + ".wav", AudioClip.ToWav(samples, 1, Rate));
    }

    // Noise through a one-pole low-pass (smooth near 1 keeps it bright, near 0 makes it dull) under an exponential decay.
    private static float[] Burst(float seconds, float smooth, float decay, int seed, float gain)
    {
        var random = new Random(seed);
        var layer = new float[(int)(seconds * Rate)];
        float filtered = 0;
        for (int i = 0; i < layer.Length; i++)
        {
            float t = (float)i / Rate;
            filtered += smooth * ((float)(random.NextDouble() * 2 - 1) - filtered);
            float attack = Math.Min(1f, t * 2000f);
            layer[i] = filtered * gain * attack * MathF.Exp(-t * decay) / MathF.Max(smooth, 0.2f);
        }
        return layer;
    }

    // A metallic tick at a moment: a fast-decaying tone with a touch of noise.
    private static float[] Click(float seconds, float at, float hz, int seed)
    {
        var random = new Random(seed);
        var layer = new float[(int)(seconds * Rate)];
        int start = (int)(at * Rate);
        for (int i = start; i < layer.Length; i++)
        {
            float t = (float)(i - start) / Rate;
            float env = MathF.Exp(-t * 180f);
            if (env < 0.001f) break;
            layer[i] = (MathF.Sin(2 * MathF.PI * hz * t) * 0.7f + (float)(random.NextDouble() * 2 - 1) * 0.3f) * env;
        }
        return layer;
    }

    // Noise that swells and fades over the clip, brightening towards the middle.
    private static float[] Swish(float seconds, int seed)
    {
        var random = new Random(seed);
        var layer = new float[(int)(seconds * Rate)];
        float filtered = 0;
        for (int i = 0; i < layer.Length; i++)
        {
            float phase = (float)i / layer.Length;
            float shape = MathF.Sin(MathF.PI * phase);
            filtered += (0.05f + 0.3f * shape) * ((float)(random.NextDouble() * 2 - 1) - filtered);
            layer[i] = filtered * shape * shape * 1.6f;
        }
        return layer;
    }
}
