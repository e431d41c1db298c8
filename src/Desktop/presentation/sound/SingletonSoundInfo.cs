/// <summary>
/// One shared engine loop for a family of vehicles: it sounds while any of them moves, fading in and out by
/// a tenth of its volume per simulation frame.
/// </summary>
public sealed class SingletonSoundInfo
{
    public const int VOL_MIN = 0;
    public const int MULTI = 100;

    public readonly List<int> _idList = new();
    public readonly SoundObject _obj;
    public bool _play;
    public readonly int _volMax;
    public readonly int _volStep;
    public int _volCur;

    public SingletonSoundInfo(IAudioBackend backend, IAudioClip? clip, float volume)
    {
        _volMax = (int)System.Math.Round(volume * MULTI, MidpointRounding.ToEven);
        // For a volume of 0.2 the maximum is 20 and the step 2, so a full fade takes 10 updates.
        // The division drops the remainder: a maximum below 10 gives a step of 0.
        _volStep = _volMax / 10;
        _volCur = 0;
        _obj = new SoundObject(backend, clip, 0f, true);
        // Started and at once paused at volume 0, so that Play(id) only has to resume it.
        _obj.Play();
        _obj.audio.Pause();
    }

    public void Play(int id)
    {
        if (!_obj.audio.IsPlaying)
        {
            _obj.audio.UnPause();
        }
        _play = true;
        // A unit counts once however often it reports moving, so a single Stop takes it out.
        if (!_idList.Contains(id))
        {
            _idList.Add(id);
        }
    }

    public void Stop(int id)
    {
        _idList.Remove(id);
        if (_idList.Count == 0)
        {
            _play = false;
        }
    }

    public void Update()
    {
        if (_play && _volCur < _volMax)
        {
            _volCur = System.Math.Min(_volCur + _volStep, _volMax);
        }
        else if (!_play && _volCur > VOL_MIN)
        {
            _volCur = System.Math.Max(_volCur - _volStep, VOL_MIN);
            if (_volCur == VOL_MIN)
            {
                // Paused only when the volume has reached zero, so the loop fades out instead of
                // breaking off.
                _obj.audio.Pause();
            }
        }
        _obj.audio.Volume = _volCur / (float)MULTI;
    }

    public void Finish() => _obj.audio.Stop();
}
