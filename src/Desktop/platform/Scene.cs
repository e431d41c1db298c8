namespace Steelmarch.platform
{
    /// <summary>
    /// A screen of the game, loaded by name. <see cref="Prepare"/> may run on a worker thread during a background
    /// load (no window or GPU calls there); <see cref="Start"/> and everything after it run on the main thread.
    /// </summary>
    public abstract class Scene
    {
        public abstract string Name { get; }

        /// <summary>CPU-side loading (data files, mesh data). Report progress in [0, 1].</summary>
        public virtual void Prepare(IProgress<float> progress)
        {
        }

        /// <summary>Main-thread set-up: textures, meshes, fonts.</summary>
        public virtual void Start()
        {
        }

        /// <summary>Once per rendered frame, with the frame's scaled time in seconds.</summary>
        public virtual void Update(float dt)
        {
        }

        /// <summary>Draws the scene (the frame is already begun).</summary>
        public virtual void Draw()
        {
        }

        /// <summary>The scene is left: free what it loaded.</summary>
        public virtual void Stop()
        {
        }
    }
}
