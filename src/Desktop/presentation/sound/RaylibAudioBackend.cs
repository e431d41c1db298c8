/*
 * Wraps raylib's sounds and music streams as clips and voices, and owns their native handles. Open
 * starts the device and returns either this backend or SilentAudioBackend. LoadClip decodes a file
 * into one shared sound; a voice then borrows that sound through an alias or, when it loops, opens
 * its own stream from the clip's path. Open streams register in _streams so that Update can feed
 * them, which has to happen regularly while a loop plays. Dispose frees the streams, then the
 * clips, then the device.
 */
using d2;
using Raylib_cs;
using Steelmarch.platform;

/// <summary>
/// Sound through raylib's audio device: one-shots as sound aliases of a loaded clip, loops as streams. Without
/// an audio device it says so once and stays silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Clip : IAudioClip
    {
        public string Name { get; init; } = "";

        public string Path { get; init; } = "";

        /// <summary>
        /// Owned by the clip and freed in Dispose; aliases share its sample data, so it must
        /// outlive their playback.
        /// </summary>
        public Sound Sound;

        public float Length { get; init; }
    }

    private sealed class Source : IAudioSource
    {
        private readonly RaylibAudioBackend _owner;
        private Clip? _clip;
        private Sound _alias;
        private Music _music;
        private bool _hasAlias;
        private bool _hasMusic;
        private float _volume;
        private bool _paused;

        public Source(RaylibAudioBackend owner, Clip? clip, float volume, bool loop)
        {
            _owner = owner;
            // Loop and _volume must be set before Clip, whose setter picks stream or alias by Loop
            // and applies _volume to the new handle.
            Loop = loop;
            _volume = volume;
            Clip = clip;
        }

        public bool Loop { get; }

        public IAudioClip? Clip
        {
            get => _clip;
            set
            {
                // Setting the same clip again keeps the loaded handle, so a view that replays its
                // sound reloads nothing.
                if (ReferenceEquals(value, _clip))
                {
                    return;
                }
                Release();
                // A clip made by another backend turns into null here and leaves the voice empty.
                _clip = value as Clip;
                if (_clip == null)
                {
                    return;
                }
                if (Loop)
                {
                    // A stream carries its own play position, so a looping voice opens the file
                    // itself instead of using the clip's sound.
                    _music = Raylib.LoadMusicStream(_clip.Path);
                    _music.Looping = true;
                    _hasMusic = true;
                    GpuLedger.SoundLoaded();
                    _owner._streams.Add(this);
                }
                else
                {
                    _alias = Raylib.LoadSoundAlias(_clip.Sound);
                    _hasAlias = true;
                    GpuLedger.SoundLoaded();
                }
                Volume = _volume;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_hasMusic)
                {
                    Raylib.SetMusicVolume(_music, value);
                }
                else if (_hasAlias)
                {
                    Raylib.SetSoundVolume(_alias, value);
                }
            }
        }

        /// <summary>
        /// The _paused flag makes a paused loop report false, which SingletonSoundInfo.Play relies
        /// on to resume it.
        /// </summary>
        public bool IsPlaying => _hasMusic ? Raylib.IsMusicStreamPlaying(_music) && !_paused : _hasAlias && Raylib.IsSoundPlaying(_alias);

        public float Time
        {
            get => _hasMusic ? Raylib.GetMusicTimePlayed(_music) : 0;
            set
            {
                if (_hasMusic)
                {
                    Raylib.SeekMusicStream(_music, value);
                }
            }
        }

        public void Play()
        {
            _paused = false;
            if (_hasMusic)
            {
                Raylib.PlayMusicStream(_music);
            }
            else if (_hasAlias)
            {
                Raylib.PlaySound(_alias);
            }
        }

        public void Stop()
        {
            _paused = false;
            if (_hasMusic)
            {
                Raylib.StopMusicStream(_music);
            }
            else if (_hasAlias)
            {
                Raylib.StopSound(_alias);
            }
        }

        public void Pause()
        {
            _paused = true;
            if (_hasMusic)
            {
                Raylib.PauseMusicStream(_music);
            }
            else if (_hasAlias)
            {
                Raylib.PauseSound(_alias);
            }
        }

        public void UnPause()
        {
            // Only a paused voice resumes; Stop clears the flag, so this can't restart a stopped
            // one.
            if (!_paused)
            {
                return;
            }
            _paused = false;
            if (_hasMusic)
            {
                Raylib.ResumeMusicStream(_music);
            }
            else if (_hasAlias)
            {
                Raylib.ResumeSound(_alias);
            }
        }

        public void Pump()
        {
            if (_hasMusic)
            {
                // raylib refills a stream's buffers only in this call; without it the loop runs
                // dry.
                Raylib.UpdateMusicStream(_music);
            }
        }

        /// <summary>
        /// Frees whichever handle is open. The flags are cleared on the way, so a second call does
        /// nothing and the ledger is not counted down twice.
        /// </summary>
        public void Release()
        {
            if (_hasMusic)
            {
                Raylib.UnloadMusicStream(_music);
                _owner._streams.Remove(this);
                _hasMusic = false;
                GpuLedger.SoundUnloaded();
            }
            if (_hasAlias)
            {
                Raylib.UnloadSoundAlias(_alias);
                _hasAlias = false;
                GpuLedger.SoundUnloaded();
            }
        }
    }

    private readonly List<Source> _streams = new();
    private readonly List<Clip> _clips = new();

    private RaylibAudioBackend()
    {
    }

    public double Now => GameTime.UnscaledTime;

    /// <summary>Opens the audio device; without one, a silent backend (and one line in the log).</summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game runs silent");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    public IAudioClip? LoadClip(string name)
    {
        string? path = Assets.Find("Sounds/" + name);
        if (path == null)
        {
            return null;
        }
        Wave wave = Raylib.LoadWave(path);
        // raylib returns an empty wave when a file can't be read, so zero samples is treated like
        // a missing clip.
        if (wave.SampleCount == 0)
        {
            return null;
        }
        // Length is samples over rate times channels: 88200 mono samples at 44100 Hz give 2
        // seconds. The Max calls raise a zero rate or channel count to 1, so the division never
        // meets zero.
        var clip = new Clip { Name = name, Path = path, Sound = Raylib.LoadSoundFromWave(wave), Length = wave.SampleCount / (float)System.Math.Max(1u, wave.SampleRate * System.Math.Max(1u, wave.Channels)) };
        // The sound holds its own copy of the samples by now, so the wave can go.
        Raylib.UnloadWave(wave);
        _clips.Add(clip);
        GpuLedger.SoundLoaded();
        return clip;
    }

    public IAudioSource CreateSource(IAudioClip? clip, float volume, bool loop) => new Source(this, clip as Clip, volume, loop);

    public void Update()
    {
        for (int i = 0; i < _streams.Count; i++)
        {
            _streams[i].Pump();
        }
    }

    public void Dispose()
    {
        // Release removes the voice from _streams, so this walks a copy; changing the list under
        // foreach would throw.
        foreach (Source s in _streams.ToArray())
        {
            s.Release();
        }
        foreach (Clip c in _clips)
        {
            Raylib.UnloadSound(c.Sound);
            GpuLedger.SoundUnloaded();
        }
        _clips.Clear();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
