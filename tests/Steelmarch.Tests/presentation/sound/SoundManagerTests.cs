/*
 * Exercises the static SoundManager on a recording backend, with the frame number, the settings
 * and the audio clock in the test's hands. Results are read from the backend's Started list, from
 * the voice pools in Map and from the tank and truck loops. Since the manager is static, the
 * constructor installs the replacements before Init, and Dispose puts the normal ones back. The
 * last tests cover BGM, which keeps one shared instance, and ClipSynth, which makes the clips'
 * samples.
 */
using game;
using Steelmarch.Tests.platform;

namespace Steelmarch.Tests.presentation.sound
{
    /// <summary>
    /// Tests in one xUnit collection do not run in parallel. ViewSoundTests belongs to the same
    /// one, so the two classes cannot swap the static backend under each other.
    /// </summary>
    [Collection(LogCollection.NAME)]
    public sealed class SoundManagerTests : IDisposable
    {
        private readonly RecordingAudioBackend _audio = new();
        private readonly Dictionary<string, int> _settings = new();
        /// <summary>
        /// Starts at 1 because the manager counts frame 0 as already sounded. Tests raise it to
        /// allow the same sound again.
        /// </summary>
        private int _frame = 1;

        public SoundManagerTests()
        {
            SoundManager.Backend = _audio;
            SoundManager.FrameSource = () => _frame;
            // A key that is not in the dictionary gives the caller's default, so a test enters
            // only the options it changes.
            SoundManager.Setting = (k, d) => _settings.TryGetValue(k, out int v) ? v : d;
            SoundManager.Init();
            // Init can start the ambience, so the list is emptied to leave only what the test
            // itself starts.
            _audio.Started.Clear();
        }

        public void Dispose()
        {
            SoundManager.Backend = new SilentAudioBackend();
            SoundManager.FrameSource = () => GameLogic.Frame;
            SoundManager.Setting = (k, d) => GameData.PlainStorage.GetInt(k, d);
            // These switches are static as well and would otherwise carry over into later tests.
            SoundManager.SFX_ENABLED = true;
            SoundManager.BGM_ENABLED = true;
        }

        /// <summary>
        /// The type takes the low three bits, so its value must stay below 8. The rifle, kind 1,
        /// gives 1 × 8 + 0 = 8 for FIRE and 1 × 8 + 2 = 10 for DIE.
        /// </summary>
        [Theory]
        [InlineData(UID.U_Rifle, SoundManager.TYPE.FIRE, 8)]
        [InlineData(UID.U_Rifle, SoundManager.TYPE.DIE, 10)]
        [InlineData(UID.S_FighterBomb, SoundManager.TYPE.MOVE, 71 * 8 + 1)]
        public void Sound_ids_are_type_plus_kind_times_eight(UID uid, SoundManager.TYPE type, int id) =>
            Assert.Equal(id, SoundManager.GetSoundId(uid, type));

        [Fact]
        public void Ten_riflemen_in_one_frame_start_rifle_once_and_a_still_playing_shot_gets_a_second_voice()
        {
            for (int i = 0; i < 10; i++)
            {
                SoundManager.Play(UID.U_Rifle, SoundManager.TYPE.FIRE);
            }
            Assert.Equal(new[] { "Rifle" }, _audio.Started);
            _frame++;
            SoundManager.Play(UID.U_Rifle, SoundManager.TYPE.FIRE);
            // Recorded sources do not end by themselves, so the first voice is still busy in the
            // second frame and the pool has to grow.
            Assert.Equal(2, SoundManager.Map[SoundManager.GetSoundId(UID.U_Rifle, SoundManager.TYPE.FIRE)].pool.Count);
            // Once the first voice is done it is used again instead of a third.
            SoundManager.Map[8].pool[0].audio.Stop();
            // Without a new frame the once-per-frame rule would drop the call, and a count of 2
            // would prove nothing about reuse.
            _frame++;
            SoundManager.Play(UID.U_Rifle, SoundManager.TYPE.FIRE);
            Assert.Equal(2, SoundManager.Map[8].pool.Count);
        }

        [Theory]
        [InlineData(UID.HQ, SoundManager.TYPE.DIE, "ExplosionBig")]
        [InlineData(UID.G_MG, SoundManager.TYPE.FIRE, "MG42")]
        [InlineData(UID.S_Ba64, SoundManager.TYPE.FIRE, "M1919")]
        [InlineData(UID.G_Tiger, SoundManager.TYPE.DIE, "FireExplosion2")]
        [InlineData(UID.G_Fighter, SoundManager.TYPE.MOVE, "Stuka")]
        public void The_table_picks_the_clip(UID uid, SoundManager.TYPE type, string clip)
        {
            SoundManager.Play(uid, type);
            // The whole list is compared, so a second clip started by the same call would fail
            // too.
            Assert.Equal(new[] { clip }, _audio.Started);
        }

        [Theory]
        [InlineData(UID.GunProjectile, SoundManager.TYPE.DIE)]
        [InlineData(UID.Barricade01, SoundManager.TYPE.DIE)]
        [InlineData(UID.U_Rifle, SoundManager.TYPE.TIMED)]
        [InlineData(UID.U_Rifle, SoundManager.TYPE.MOVE)]
        public void Silent_entries_play_nothing(UID uid, SoundManager.TYPE type)
        {
            SoundManager.Play(uid, type);
            // A voice played without a clip would appear as "?", so an empty list means that no
            // source was played at all.
            Assert.Empty(_audio.Started);
        }

        [Fact]
        public void Explosion_voices_are_cut_after_their_play_time()
        {
            SoundManager.Play(UID.HQ, SoundManager.TYPE.DIE);
            var voice = Assert.IsType<TimedSoundObject>(SoundManager.Map[SoundManager.GetSoundId(UID.HQ, SoundManager.TYPE.DIE)].pool[0]);
            // The sound began at time 0, so Now is also its age. The recorded source would play on
            // forever; it is Tick that ends it, somewhere after 3.8 s and by 4.0 s.
            _audio.Now = 3.8;
            SoundManager.Tick();
            Assert.True(voice.IsPlaying);
            _audio.Now = 4.0;
            SoundManager.Tick();
            Assert.False(voice.IsPlaying);
        }

        [Fact]
        public void Shells_whistle_on_their_own_source()
        {
            // The source starts with no clip and volume 0, so the values checked below can only
            // come from Play having set them on this source.
            var own = (RecordingAudioBackend.Source)_audio.CreateSource(null, 0, false);
            SoundManager.Play(UID.MortarShell, SoundManager.TYPE.MOVE, own);
            Assert.Equal(("MortarFall", 0.6f, true), (own.Clip!.Name, own.Volume, own.IsPlaying));
        }

        [Fact]
        public void The_tank_loop_fades_in_and_out_over_ten_frames_and_pauses_at_silence()
        {
            SingletonSoundInfo loop = SoundManager.TankLoop!;
            // The level climbs by 2 per Update up to 20, which makes the fade 20 / 2 = 10 updates
            // long.
            Assert.Equal((20, 2, 0), (loop._volMax, loop._volStep, loop._volCur));
            SoundManager.PlaySingleton(UID.U_Sherman, SoundManager.TYPE.MOVE, 1);
            // The loop is shared, but it remembers the units by id: it fades out only when the
            // last moving tank has stopped.
            SoundManager.PlaySingleton(UID.G_Tiger, SoundManager.TYPE.MOVE, 2);
            for (int i = 0; i < 10; i++)
            {
                // Checked before each Update, so the levels seen here are 0, 2, 4 and so on to 18;
                // 20 is reached by the tenth update and not sooner.
                Assert.True(loop._volCur < 20);
                SoundManager.Update();
            }
            // Level 20 arrives at the source as 0.2, so levels are hundredths of full volume.
            Assert.Equal(0.2f, loop._obj.audio.Volume, 5);
            SoundManager.StopSingleton(UID.U_Sherman, SoundManager.TYPE.MOVE, 1);
            SoundManager.Update();
            Assert.Equal(20, loop._volCur); // another tank still moves
            SoundManager.StopSingleton(UID.G_Tiger, SoundManager.TYPE.MOVE, 2);
            for (int i = 0; i < 10; i++)
            {
                SoundManager.Update();
            }
            Assert.Equal(0, loop._volCur);
            Assert.False(loop._obj.audio.IsPlaying);
            // Paused tells a pause from a stop, because Stop would have cleared it.
            Assert.True(((RecordingAudioBackend.Source)loop._obj.audio).Paused);
        }

        [Theory]
        [InlineData(UID.U_Rifle)]
        [InlineData(UID.G_Pak40)]
        public void Kinds_outside_both_loop_lists_never_start_an_engine(UID uid)
        {
            SoundManager.PlaySingleton(uid, SoundManager.TYPE.MOVE, 7);
            Assert.False(SoundManager.TankLoop!._play);
            Assert.False(SoundManager.TruckLoop!._play);
            SoundManager.PlaySingleton(UID.U_Jeep, SoundManager.TYPE.FIRE, 7); // only MOVE counts
            Assert.False(SoundManager.TruckLoop!._play);
        }

        [Fact]
        public void Effects_off_silences_pooled_and_direct_sounds_but_not_the_ambience()
        {
            _settings["OPTION_EFFECT"] = 0;
            // The changed option takes effect through Init, which also starts the ambience again
            // for the check below.
            SoundManager.Init();
            Assert.Contains("WarAmbience", _audio.Started);
            _audio.Started.Clear();
            // In a new frame the once-per-frame rule cannot be the reason for the silence, which
            // leaves only the switched-off effects.
            _frame++;
            SoundManager.Play(UID.U_Rifle, SoundManager.TYPE.FIRE);
            var own = (RecordingAudioBackend.Source)_audio.CreateSource(null, 0, false);
            SoundManager.Play(UID.CannonBallistic, SoundManager.TYPE.MOVE, own);
            Assert.Empty(_audio.Started);
            _settings["OPTION_BGM"] = 0;
            SoundManager.Init();
            Assert.DoesNotContain("WarAmbience", _audio.Started);
        }

        [Fact]
        public void A_missing_clip_stays_silent()
        {
            // Has to come before the clip is loaded again, since the backend looks at Missing only
            // in LoadClip.
            _audio.Missing.Add("Sniper");
            SoundManager.Backend = _audio; // forget loaded clips
            SoundManager.Init();
            _audio.Started.Clear();
            SoundManager.Play(UID.G_Sniper, SoundManager.TYPE.FIRE);
            Assert.Empty(_audio.Started);
        }

        [Fact]
        public void Finish_stops_both_loops()
        {
            SoundManager.PlaySingleton(UID.U_Jeep, SoundManager.TYPE.MOVE, 3);
            SoundManager.Finish();
            Assert.False(SoundManager.TruckLoop!._obj.audio.IsPlaying);
        }

        [Fact]
        public void One_menu_music_follows_the_scenes_and_its_switch()
        {
            // The music is one shared instance, so it is dropped before the test and again at its
            // end, and no other test meets it.
            BGM.Reset();
            bool on = true;
            BGM music = BGM.Create(_audio, _audio.LoadClip("MenuMusic"), () => on);
            // A second Create hands back the existing music, even when it is given another clip.
            Assert.Same(music, BGM.Create(_audio, null, () => on));
            music.OnSceneLoaded("Home");
            Assert.True(music.IsPlaying);
            music.OnSceneLoaded("Game");
            Assert.False(music.IsPlaying);
            // The lambda reads this variable at each call, so the change is noticed at the next
            // scene load without creating the music anew.
            on = false;
            music.OnSceneLoaded("Lobby");
            Assert.False(music.IsPlaying);
            // The argument decides here: the music starts although the switch variable is still
            // false.
            music.TurnOnOff(true);
            Assert.True(music.IsPlaying);
            BGM.Reset();
        }

        [Fact]
        public void Every_clip_is_synthesised_as_audible_wav()
        {
            foreach (string name in ClipSynth.NAMES)
            {
                float[] s = ClipSynth.Make(name);
                // RATE counts samples per second, so each clip must last longer than a quarter of
                // a second. The peak check keeps it loud enough without passing full scale.
                Assert.True(s.Length > ClipSynth.RATE / 4, name);
                Assert.InRange(s.Max(MathF.Abs), 0.5f, 1f);
            }
            byte[] wav = ClipSynth.Wav(new float[] { 0, 1, -1 });
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // 44 bytes of header and three samples of two bytes each make 50.
            Assert.Equal(44 + 6, wav.Length);
        }
    }
}
