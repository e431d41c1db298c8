/// <summary>One reusable voice of the battle; plays only while the effects switch is on.</summary>
public class SoundObject
{
    public const string NAME = "SoundObject";
    public const string HOLDER = "SoundObjects";

    public SoundObject(IAudioBackend backend, IAudioClip? clip, float volume, bool loop)
    {
        audio = backend.CreateSource(clip, volume, loop);
    }

    public string Name => NAME;

    public IAudioSource audio { get; }

    public bool IsPlaying => audio.IsPlaying;

    public virtual void Play()
    {
        if (SoundManager.SFX_ENABLED)
        {
            audio.Play();
        }
    }

    public void RandomPlay(float min, float max)
    {
        audio.Time = min + (float)Random.Shared.NextDouble() * (max - min);
        Play();
    }

    /// <summary>Per frame: timed voices stop themselves here.</summary>
    public virtual void Watch(double now)
    {
    }
}
