namespace QuarryGuard.Host.Rendering;

/// <summary>A burst: <see cref="count"/> particles at <see cref="time"/> seconds into each cycle of the effect,
/// repeated <see cref="cycles"/> times <see cref="interval"/> seconds apart.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }
}
