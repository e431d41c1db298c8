/*
 * Turns unit events into clips and voices. Play looks up the event in Entry, loads the clip
 * through a cache, and hands it to PlayPooled or, for sounds tied to a view, to PlayDirect; both
 * first ask CheckDuplicate whether the sound id has already started in this frame. Engine noise
 * takes another path: PlaySingleton and StopSingleton add and remove unit ids on a loop shared by
 * a vehicle family. All state is static: set Backend first, then call Init to build the loops,
 * then Update per simulation frame for the fades and Tick per rendered frame for the timed voices.
 */
using d2;
using game;

/// <summary>
/// The battle's sound effects on behalf of the unit views: a fixed table picks a clip and a volume per unit kind
/// and event; one-shots reuse pooled voices; each sound id starts at most once per simulation frame; moving
/// tanks share one engine loop and moving trucks another; a war ambience plays under the music switch.
/// </summary>
public static class SoundManager
{
    public enum TYPE
    {
        FIRE = 0,
        MOVE = 1,
        DIE = 2,
        TIMED = 3,
        SHIFT = 3,
    }

    /// <summary>
    /// The low three bits of a sound id hold the event, so event values must stay below 8 or ids of
    /// neighbouring kinds would collide.
    /// </summary>
    public const int SHIFT = 3;
    public const float VOL_GUN_QUARTER = 0.4f;
    public const float VOL_GUN_HALF = 0.5f;
    public const float VOL_GUN = 0.6f;
    public const float VOL_CANNON = 1.0f;
    public const float EXPLOSION_PLAY_TIME = 3.9f;

    public static bool BGM_ENABLED = true;
    public static bool SFX_ENABLED = true;

    /// <summary>
    /// Keyed by GetSoundId. An entry lasts until Init or a change of backend, and its pool keeps
    /// finished voices for reuse.
    /// </summary>
    private static readonly Dictionary<int, SoundInfo> _map = new();
    /// <summary>
    /// The loops and the ambience are null until Init runs, and again after Backend is set, so the
    /// code reaches them through null checks.
    /// </summary>
    private static SingletonSoundInfo? _tankMoveSoundInfo;
    private static SingletonSoundInfo? _truckMoveSoundInfo;
    private static BGMSoundObject? _bgmWar;
    private static IAudioBackend _backend = new SilentAudioBackend();
    /// <summary>
    /// Missing clips are stored as null too, so a failed name is looked up only once per backend.
    /// </summary>
    private static readonly Dictionary<string, IAudioClip?> _clips = new(StringComparer.Ordinal);

    /// <summary>The simulation frame the duplicate check compares with.</summary>
    public static Func<int> FrameSource { get; set; } = () => GameLogic.Frame;

    /// <summary>Reads an integer setting ("OPTION_BGM", "OPTION_EFFECT") with its default.</summary>
    public static Func<string, int, int> Setting { get; set; } = (key, def) => GameData.PlainStorage.GetInt(key, def);

    /// <summary>Where sounds go. Setting it forgets the clips loaded through the previous one.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            // Clips and voices belong to the backend that made them, so none may be carried over.
            // Init has to run again before engines or ambience can sound.
            _clips.Clear();
            _map.Clear();
            _tankMoveSoundInfo = null;
            _truckMoveSoundInfo = null;
            _bgmWar = null;
        }
    }

    public static SingletonSoundInfo? TankLoop => _tankMoveSoundInfo;

    public static SingletonSoundInfo? TruckLoop => _truckMoveSoundInfo;

    public static BGMSoundObject? Ambience => _bgmWar;

    public static IReadOnlyDictionary<int, SoundInfo> Map => _map;

    /// <summary>
    /// The kind sits above the event bits: kind 5 with DIE gives 2 + (5 &lt;&lt; 3) = 42.
    /// </summary>
    public static int GetSoundId(UID uid, TYPE type) => (int)type + ((int)uid << SHIFT);

    /// <summary>Clips are loaded once for the process; a missing one stays silent.</summary>
    public static IAudioClip? LoadAudioClip(string name)
    {
        if (!_clips.TryGetValue(name, out IAudioClip? clip))
        {
            clip = _backend.LoadClip(name);
            _clips[name] = clip;
        }
        return clip;
    }

    public static void Init()
    {
        // A setting that was never stored counts as 1, so sound is on by default; any value other
        // than 1 switches it off.
        BGM_ENABLED = Setting(SoundOptions.OPTION_BGM, 1) == 1;
        SFX_ENABLED = Setting(SoundOptions.OPTION_EFFECT, 1) == 1;
        Log.Info("BGM_ENABLED:" + BGM_ENABLED);
        Log.Info("SFX_ENABLED:" + SFX_ENABLED);
        // Stops what an earlier Init started before the fields are overwritten; with the
        // references gone, nothing here could silence those loops any more.
        _tankMoveSoundInfo?.Finish();
        _truckMoveSoundInfo?.Finish();
        _bgmWar?.audio.Stop();
        _map.Clear();
        _tankMoveSoundInfo = new SingletonSoundInfo(_backend, LoadAudioClip("TankMove"), 0.2f);
        _truckMoveSoundInfo = new SingletonSoundInfo(_backend, LoadAudioClip("TruckMove"), 0.2f);
        _bgmWar = new BGMSoundObject(_backend, LoadAudioClip("WarAmbience"), 0.5f, true);
        // The start is picked at random between 0 and 21 seconds into the clip, so the ambience
        // doesn't open the same way each time.
        _bgmWar.RandomPlay(0, 21);
    }

    public static void Update()
    {
        // Each call moves a fade by one step, so the rate of calls sets how long engines take to
        // fade.
        _tankMoveSoundInfo?.Update();
        _truckMoveSoundInfo?.Update();
    }

    /// <summary>Per rendered frame: timed voices stop when their time is up.</summary>
    public static void Tick()
    {
        // Read once so that the voices are judged against the same moment; it is the clock
        // TimedSoundObject sets its deadlines by.
        double now = _backend.Now;
        foreach (SoundInfo info in _map.Values)
        {
            foreach (SoundObject o in info.pool)
            {
                o.Watch(now);
            }
        }
    }

    public static void Finish()
    {
        _tankMoveSoundInfo?.Finish();
        _truckMoveSoundInfo?.Finish();
    }

    /// <summary>
    /// Finds or creates the entry for the id, so info is not null afterwards. The call also claims
    /// the frame: when two riflemen of one kind fire in frame 120, the first gets false and plays,
    /// the second gets true and is dropped.
    /// </summary>
    public static bool CheckDuplicate(int soundId, ref SoundInfo? info)
    {
        if (!_map.TryGetValue(soundId, out info))
        {
            info = new SoundInfo();
            _map.Add(soundId, info);
        }
        int frame = FrameSource();
        if (info.frame == frame)
        {
            return true;
        }
        info.frame = frame;
        return false;
    }

    public static void PlayPooled(int soundId, IAudioClip? clip, float vol)
    {
        SoundInfo? info = null;
        if (CheckDuplicate(soundId, ref info))
        {
            return;
        }
        // The first idle voice is reused with the clip and volume it was made with. That works
        // because an id stands for one kind and event, which Entry maps to one fixed clip and
        // volume.
        foreach (SoundObject o in info!.pool)
        {
            if (!o.IsPlaying)
            {
                o.Play();
                return;
            }
        }
        // Reached only when the whole pool is busy, so a pool grows to the largest number of
        // voices that overlapped.
        string name = clip?.Name ?? "";
        // The explosion clips get a voice that Tick stops after 3.9 seconds, which also frees it
        // for reuse sooner than a longer clip would.
        SoundObject fresh = name is "ExplosionBig" or "ExplosionMedium" or "ExplosionSmall"
            ? new TimedSoundObject(_backend, clip, vol, EXPLOSION_PLAY_TIME)
            : new SoundObject(_backend, clip, vol, false);
        info.pool.Add(fresh);
        fresh.Play();
    }

    public static void PlayDirect(int soundId, IAudioSource? source, IAudioClip? clip, float vol)
    {
        SoundInfo? info = null;
        // The duplicate check runs first, so even a call without a source uses up the id's turn
        // for this frame.
        if (CheckDuplicate(soundId, ref info) || source == null)
        {
            return;
        }
        // The view's source may hold another clip or none, so both clip and volume are set before
        // each start.
        source.Clip = clip;
        source.Volume = vol;
        if (SFX_ENABLED)
        {
            source.Play();
        }
    }

    /// <summary>The sound of a view event. Kinds outside 1..71 and events without an entry play nothing.</summary>
    public static void Play(UID uid, TYPE type, IAudioSource? source = null)
    {
        int u = (int)uid;
        // SHIFT has the same enum value as TIMED, so this test turns away both.
        if (u < 1 || u > 71 || type == TYPE.TIMED)
        {
            return;
        }
        int id = GetSoundId(uid, type);
        var (clip, vol, direct) = Entry(uid, type);
        IAudioClip? loaded = clip == null ? null : LoadAudioClip(clip);
        if (loaded == null)
        {
            return; // no entry, or the clip is missing: silent
        }
        if (direct)
        {
            PlayDirect(id, source, loaded, vol);
        }
        else
        {
            PlayPooled(id, loaded, vol);
        }
    }

    /// <summary>The table: which clip, how loud, and whether it plays on the view's own source.</summary>
    public static (string? Clip, float Vol, bool Direct) Entry(UID uid, TYPE type)
    {
        // The default result has a null clip, which Play reads as silence. For example, U_Sherman
        // with DIE goes through Fire and gives FireExplosion2 at 0.6, while U_Rifle with DIE gives
        // nothing.
        switch (uid)
        {
            case UID.U_Rifle: case UID.G_Rifle: case UID.S_Rifle: case UID.S_Svt40:
                return type == TYPE.FIRE ? ("Rifle", VOL_GUN, false) : default;
            case UID.U_SMG: case UID.U_Bar: case UID.G_SMG: case UID.G_StG44: case UID.S_SMG:
                return type == TYPE.FIRE ? ("Thompson", VOL_GUN_QUARTER, false) : default;
            case UID.U_MG: case UID.S_MG:
                return type == TYPE.FIRE ? ("M1919", VOL_GUN_HALF, false) : default;
            case UID.G_MG:
                return type == TYPE.FIRE ? ("MG42", VOL_GUN_HALF, false) : default;
            case UID.U_Sniper: case UID.G_Sniper: case UID.S_Sniper:
                return type == TYPE.FIRE ? ("Sniper", VOL_GUN, false) : default;
            case UID.U_AT: case UID.G_AT: case UID.S_Ptrs:
                return type == TYPE.FIRE ? ("Rocket", VOL_CANNON, false) : default;
            case UID.U_Calliope: case UID.G_Sdkfz222: case UID.S_Bm13:
                return Fire(type, "Rocket", VOL_CANNON);
            case UID.U_Jeep: case UID.U_HalfTrack:
                return Fire(type, "HeavyMachineGun", VOL_GUN_HALF);
            case UID.G_Hanomag:
                return Fire(type, "MG42", VOL_GUN_HALF);
            case UID.S_Ba64:
                return Fire(type, "M1919", VOL_CANNON);
            case UID.U_Mortar:
                return type == TYPE.FIRE ? ("MortarFire", VOL_CANNON, false) : default;
            case UID.U_GreyHound: case UID.U_Wolverine: case UID.U_Sherman: case UID.U_FireFly: case UID.U_Pershing:
            case UID.U_Priest: case UID.U_GMC: case UID.G_Puma: case UID.G_StugIII: case UID.G_PanzerIV: case UID.G_Panther:
            case UID.G_Tiger: case UID.G_StrumTiger: case UID.G_Wespe: case UID.G_Pak40: case UID.G_Sig33: case UID.S_Zis3:
            case UID.S_Bt7: case UID.S_T34: case UID.S_Kv1: case UID.S_Su76: case UID.S_T34_85: case UID.S_Su100: case UID.S_Kv2:
            case UID.S_Isu152:
                return Fire(type, "TankShoot", VOL_GUN);
            case UID.CannonProjectile: case UID.RocketProjectile: case UID.U_GrenadeShell: case UID.G_GrenadeShell: case UID.S_GrenadeShell:
                return type == TYPE.DIE ? ("FireExplosion2", VOL_GUN, false) : default;
            case UID.CannonBallistic: case UID.CannonBallisticHalf:
                // The falling whistle is marked direct, so it needs a source from the view and
                // stays silent without one; the burst is pooled and outlives the shell.
                return type == TYPE.MOVE ? ("MortarFall", VOL_GUN, true) : type == TYPE.DIE ? ("ExplosionBig", VOL_GUN, false) : default;
            case UID.MortarShell:
                return type == TYPE.MOVE ? ("MortarFall", VOL_GUN, true) : type == TYPE.DIE ? ("ExplosionMedium", VOL_GUN, false) : default;
            case UID.HQ:
                return type == TYPE.DIE ? ("ExplosionBig", VOL_CANNON, false) : default;
            case UID.U_Fighter: case UID.S_Fighter:
                return type == TYPE.FIRE ? ("MG42", VOL_CANNON, false) : type == TYPE.MOVE ? ("FighterMove", VOL_CANNON, false) : default;
            case UID.G_Fighter:
                return type == TYPE.FIRE ? ("MG42", VOL_CANNON, false) : type == TYPE.MOVE ? ("Stuka", VOL_CANNON, false) : default;
            case UID.U_FighterBomb: case UID.S_FighterBomb:
                return Bomber(type, "FighterMove");
            case UID.G_FighterBomb:
                return Bomber(type, "Stuka");
            default:
                return default;
        }
    }

    /// <summary>
    /// The volume argument applies to the shot only; the death sound has the same clip and loudness
    /// for all kinds that come through here.
    /// </summary>
    private static (string?, float, bool) Fire(TYPE type, string clip, float vol) =>
        type == TYPE.FIRE ? (clip, vol, false) : type == TYPE.DIE ? ("FireExplosion2", VOL_GUN, false) : default;

    /// <summary>
    /// For a bomber FIRE is the whistle of the falling bomb, played on the view's source, while the
    /// engine sound under MOVE is pooled.
    /// </summary>
    private static (string?, float, bool) Bomber(TYPE type, string engine) => type switch
    {
        TYPE.FIRE => ("MortarFall", VOL_GUN, true),
        TYPE.MOVE => (engine, VOL_CANNON, false),
        TYPE.DIE => ("ExplosionBig", VOL_CANNON, false),
        _ => default,
    };

    /// <summary>
    /// Null means the kind has no engine loop, as with infantry, guns and aircraft. The fields are
    /// read on each call, so loops rebuilt by Init are picked up at once.
    /// </summary>
    private static SingletonSoundInfo? LoopOf(UID uid) => uid switch
    {
        UID.U_Wolverine or UID.U_Sherman or UID.U_FireFly or UID.U_Pershing or UID.U_Calliope or UID.U_Priest
            or UID.G_StugIII or UID.G_PanzerIV or UID.G_Panther or UID.G_Tiger or UID.G_StrumTiger or UID.G_Wespe
            or UID.S_Bt7 or UID.S_T34 or UID.S_Kv1 or UID.S_Su76 or UID.S_T34_85 or UID.S_Su100 or UID.S_Kv2 or UID.S_Isu152 => _tankMoveSoundInfo,
        UID.U_Jeep or UID.U_HalfTrack or UID.U_GreyHound or UID.G_Sdkfz222 or UID.G_Hanomag or UID.G_Puma or UID.S_Ba64 or UID.S_Bm13 => _truckMoveSoundInfo,
        _ => null,
    };

    public static void PlaySingleton(UID uid, TYPE type, int id)
    {
        if (type == TYPE.MOVE)
        {
            LoopOf(uid)?.Play(id);
        }
    }

    /// <summary>
    /// Must get the same kind and id as PlaySingleton; the loop starts fading only when its last id
    /// is gone.
    /// </summary>
    public static void StopSingleton(UID uid, TYPE type, int id)
    {
        if (type == TYPE.MOVE)
        {
            LoopOf(uid)?.Stop(id);
        }
    }
}
