/*
 * Takes the place of real audio output so that tests can see which clips were started, in what
 * order, and how each source was left. A source reports to its owner's Started list when it is
 * played. Nothing runs by itself: a source stays playing until it is stopped or paused or a test
 * changes it, and Now moves only when a test sets it.
 */
namespace Steelmarch.Tests.presentation.sound
{
    /// <summary>An audio backend that plays nothing and remembers every start, pause and volume.</summary>
    public sealed class RecordingAudioBackend : IAudioBackend
    {
        public sealed class Clip : IAudioClip
        {
            public string Name { get; init; } = "";

            public float Length => 1f;
        }

        public sealed class Source : IAudioSource
        {
            private readonly RecordingAudioBackend _owner;

            public Source(RecordingAudioBackend owner, IAudioClip? clip, float volume, bool loop)
            {
                _owner = owner;
                Clip = clip;
                Volume = volume;
                Loop = loop;
            }

            public IAudioClip? Clip { get; set; }

            public float Volume { get; set; }

            public bool Loop { get; }

            public bool IsPlaying { get; set; }

            public bool Paused { get; private set; }

            public float Time { get; set; }

            public void Play()
            {
                IsPlaying = true;
                Paused = false;
                // A source played without a clip is entered as "?", so such a start still shows up
                // when a test compares the list.
                _owner.Started.Add(Clip?.Name ?? "?");
            }

            public void Stop()
            {
                IsPlaying = false;
                Paused = false;
            }

            public void Pause()
            {
                IsPlaying = false;
                Paused = true;
            }

            /// <summary>
            /// Resuming adds nothing to Started, and a stopped source stays stopped because Stop
            /// clears Paused.
            /// </summary>
            public void UnPause()
            {
                if (Paused)
                {
                    IsPlaying = true;
                    Paused = false;
                }
            }
        }

        public readonly List<string> Started = new();
        public readonly List<Source> Sources = new();
        /// <summary>
        /// Clip names for which LoadClip returns null; a name must be added before the clip is
        /// loaded.
        /// </summary>
        public readonly HashSet<string> Missing = new();

        public double Now { get; set; }

        /// <summary>
        /// Each call makes a new Clip, so clips are to be compared by Name and not by reference.
        /// </summary>
        public IAudioClip? LoadClip(string name) => Missing.Contains(name) ? null : new Clip { Name = name };

        public IAudioSource CreateSource(IAudioClip? clip, float volume, bool loop)
        {
            var s = new Source(this, clip, volume, loop);
            Sources.Add(s);
            return s;
        }

        public void Update()
        {
        }
    }
}
