/// <summary>A voice that follows the music switch instead of the effects switch (the war ambience).</summary>
public sealed class BGMSoundObject : SoundObject
{
    public BGMSoundObject(IAudioBackend backend, IAudioClip? clip, float volume, bool loop)
        : base(backend, clip, volume, loop)
    {
    }

    public override void Play()
    {
        if (SoundManager.BGM_ENABLED)
        {
            audio.Play();
        }
    }
}
