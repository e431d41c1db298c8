/*
 * Lets a test read back what a view asked for: each request is added to the list for its kind, in
 * the order of the calls, until Clear empties them all. The order between different kinds, such as
 * a shake and a sound, is not kept.
 */
using System.Numerics;
using game;
using Steelmarch.presentation.views;

namespace Steelmarch.Tests.presentation.views
{
    /// <summary>Plays nothing; remembers every effect, shake, sound and engine-loop change the views ask for.</summary>
    public sealed class RecordingViewFx : IViewFx
    {
        /// <summary>
        /// As a record it compares by value, so a test can check a whole shot at once.
        /// </summary>
        public sealed record Shot(string Name, Vector3 At, Quaternion Rotation);

        public List<Shot> Effects { get; } = new();

        public List<ShakeKind> Shakes { get; } = new();

        public List<(Vector3 From, Vector3 To)> Tracers { get; } = new();

        public List<(UID Uid, SoundManager.TYPE Type, bool OwnSource)> Sounds { get; } = new();

        public List<(UID Uid, int Id, bool On)> Loops { get; } = new();

        public List<(SIDE Side, int Hp, int CurHp)> Hq { get; } = new();

        /// <summary>
        /// Evaluated each time it is read, so a result held across Clear turns empty.
        /// </summary>
        public IEnumerable<string> Names => Effects.Select(e => e.Name);

        public void Effect(string name, Vector3 at, Quaternion rotation) => Effects.Add(new Shot(name, at, rotation));

        public void Tracer(Vector3 from, Vector3 to, float size) => Tracers.Add((from, to));

        public void Shake(ShakeKind kind) => Shakes.Add(kind);

        /// <summary>
        /// Keeps only whether the view passed a source of its own, not which one.
        /// </summary>
        public void Sound(UID uid, SoundManager.TYPE type, IAudioSource? source) => Sounds.Add((uid, type, source != null));

        public void EngineLoop(UID uid, int unitId, bool on) => Loops.Add((uid, unitId, on));

        /// <summary>
        /// Never null, so a view that passes this source on to Sound is recorded with OwnSource
        /// true.
        /// </summary>
        public IAudioSource? CreateSource() => new SilentAudioBackend().CreateSource(null, 0.6f, false);

        public void HqHitPoints(SIDE side, int hp, int curHp) => Hq.Add((side, hp, curHp));

        public void Clear()
        {
            Effects.Clear();
            Shakes.Clear();
            Tracers.Clear();
            Sounds.Clear();
            Loops.Clear();
            Hq.Clear();
        }
    }
}
