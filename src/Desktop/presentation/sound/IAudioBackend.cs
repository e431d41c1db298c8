/// <summary>What the sound logic plays through: raylib's audio in the game, a recording fake in tests.</summary>
public interface IAudioBackend
{
    /// <summary>The clip of that name from the sound folder; null when there is none (that sound stays silent).</summary>
    IAudioClip? LoadClip(string name);

    IAudioSource CreateSource(IAudioClip? clip, float volume, bool loop);

    /// <summary>Seconds on the clock the timed sounds use.</summary>
    double Now { get; }

    /// <summary>Once per rendered frame (streams refill, finished voices end).</summary>
    void Update();
}
