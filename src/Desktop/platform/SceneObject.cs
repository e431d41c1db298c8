using System.Numerics;

namespace Steelmarch.platform
{
    /// <summary>
    /// Something placed in a scene: a name, a transform in world space and an active flag. Disabling it cancels
    /// every delayed call it still has pending (see <see cref="Timers"/>), so a pooled object never wakes up later
    /// in someone else's life.
    /// </summary>
    public class SceneObject
    {
        private bool _active = true;

        public SceneObject(string name)
        {
            Name = name;
        }

        public string Name { get; set; }

        public Vector3 Position { get; set; }

        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        public Vector3 Scale { get; set; } = Vector3.One;

        /// <summary>The template this object was made from by <see cref="MyPool"/>; null when made by hand.</summary>
        public Template? Origin { get; internal set; }

        public bool Active => _active;

        public void SetActive(bool active)
        {
            if (_active == active)
            {
                return;
            }
            _active = active;
            if (active)
            {
                OnEnable();
            }
            else
            {
                Timers.Current.CancelAll(this);
                OnDisable();
            }
        }

        /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scene time, unless this object is disabled first.</summary>
        public void Invoke(Action action, float delay) => Timers.Current.Schedule(this, delay, action);

        protected virtual void OnEnable()
        {
        }

        protected virtual void OnDisable()
        {
        }
    }
}
