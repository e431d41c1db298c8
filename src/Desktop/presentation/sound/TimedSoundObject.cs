/// <summary>A voice cut off after a fixed time (long explosion tails would pile up otherwise).</summary>
public sealed class TimedSoundObject : SoundObject
{
    private readonly IAudioBackend _backend;
    private double _endTime = double.MaxValue;

    public TimedSoundObject(IAudioBackend backend, IAudioClip? clip, float volume, float playTime)
        : base(backend, clip, volume, false)
    {
        _backend = backend;
        _playTime = playTime;
    }

    public float _playTime { get; }

    public override void Play()
    {
        _endTime = _backend.Now + _playTime;
        base.Play();
    }

    public override void Watch(double now)
    {
        if (now > _endTime)
        {
            audio.Stop();
            _endTime = double.MaxValue;
        }
    }
}
