/*
 * Pairs samples with their rate, keeping the caller's array itself, not a copy.
 */
namespace Huehop.Engine;

/// <summary>Mono PCM samples in -1..1 made in code.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds: 22050 samples at the default rate give 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.Name = name;
        this.Samples = samples;
        this.SampleRate = sampleRate;
    }

    public override string ToString() => Name;
}
