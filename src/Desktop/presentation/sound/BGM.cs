/// <summary>
/// The menu music: one object for the whole process. It is silent in the battle scenes and plays elsewhere
/// while the music switch is on.
/// </summary>
public sealed class BGM
{
    public const string MARK = "BGM";

    private static BGM? _instance;
    private readonly SoundObject _music;
    private readonly Func<bool> _musicOn;

    private BGM(IAudioBackend backend, IAudioClip? clip, Func<bool> musicOn)
    {
        _musicOn = musicOn;
        _music = new SoundObject(backend, clip, 0.6f, true);
    }

    public static BGM? Instance => _instance;

    public bool IsPlaying => _music.audio.IsPlaying;

    public IAudioSource Source => _music.audio;

    /// <summary>Makes the music object, or hands back the one that already exists (a second one removes itself).</summary>
    public static BGM Create(IAudioBackend backend, IAudioClip? clip, Func<bool> musicOn)
    {
        if (_instance != null)
        {
            return _instance;
        }
        _instance = new BGM(backend, clip, musicOn);
        return _instance;
    }

    /// <summary>Forgets the process-wide object (tests).</summary>
    public static void Reset()
    {
        _instance?._music.audio.Stop();
        _instance = null;
    }

    public void OnSceneLoaded(string scene)
    {
        if (scene is "Game" or "GameCombat")
        {
            _music.audio.Stop();
        }
        else if (!_music.audio.IsPlaying && _musicOn())
        {
            _music.audio.Play();
        }
    }

    public void TurnOnOff(bool on)
    {
        if (on)
        {
            _music.audio.Play();
        }
        else
        {
            _music.audio.Stop();
        }
    }
}
