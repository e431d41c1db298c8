/// <summary>Plays nothing but keeps the voices' state, for machines without an audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Source : IAudioSource
    {
        public IAudioClip? Clip { get; set; }

        public float Volume { get; set; }

        public bool Loop { get; init; }

        /// <summary>
        /// False even after Play, so a pool finds its first voice free and never grows past it.
        /// </summary>
        public bool IsPlaying => false;

        public float Time { get; set; }

        public void Play()
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void UnPause()
        {
        }
    }

    /// <summary>
    /// The clock runs on without a device, so deadlines can still be computed and compared.
    /// </summary>
    public double Now => Steelmarch.platform.GameTime.UnscaledTime;

    /// <summary>
    /// Null for any name, which makes SoundManager.Play return before it looks for a voice.
    /// </summary>
    public IAudioClip? LoadClip(string name) => null;

    public IAudioSource CreateSource(IAudioClip? clip, float volume, bool loop) => new Source { Clip = clip, Volume = volume, Loop = loop };

    public void Update()
    {
    }
}
