/// <summary>One playing voice: a clip with a volume that plays once or loops.</summary>
public interface IAudioSource
{
    IAudioClip? Clip { get; set; }

    float Volume { get; set; }

    bool Loop { get; }

    bool IsPlaying { get; }

    /// <summary>Play position in seconds (set before <see cref="Play"/> to start inside the clip).</summary>
    float Time { get; set; }

    void Play();

    void Stop();

    void Pause();

    void UnPause();
}
