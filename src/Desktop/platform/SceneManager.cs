using d2;

namespace Steelmarch.platform
{
    /// <summary>
    /// Loads scenes by name, at once or in the background. While a background load runs, the old scene keeps
    /// running and the loading indicator is drawn over it; the switch happens on the main thread once the
    /// worker part is done.
    /// </summary>
    public sealed class SceneManager
    {
        private sealed class ProgressBox : IProgress<float>
        {
            private float _value;

            public float Value => Volatile.Read(ref _value);

            public void Report(float value) => Volatile.Write(ref _value, System.Math.Clamp(value, 0f, 1f));
        }

        private readonly Dictionary<string, Func<Scene>> _factories = new(StringComparer.Ordinal);
        private Scene? _pending;
        private Task? _pendingTask;
        private ProgressBox? _pendingProgress;

        public Scene? Current { get; private set; }

        /// <summary>Raised on the main thread after a scene has started, with its name.</summary>
        public event Action<string>? SceneLoaded;

        public bool IsLoading => _pending != null;

        /// <summary>Progress of the background load in [0, 1]; 1 when nothing is loading.</summary>
        public float LoadProgress => _pendingProgress?.Value ?? 1f;

        public string? LoadingName => _pending?.Name;

        public IEnumerable<string> Names => _factories.Keys;

        public void Register(string name, Func<Scene> factory) => _factories[name] = factory;

        public bool Has(string name) => _factories.ContainsKey(name);

        /// <summary>Loads and starts a scene now. An unknown name is logged and the current scene stays.</summary>
        public bool Load(string name)
        {
            Scene? scene = Make(name);
            if (scene == null)
            {
                return false;
            }
            scene.Prepare(new ProgressBox());
            Switch(scene);
            return true;
        }

        /// <summary>Starts loading a scene on a worker thread; <see cref="Poll"/> switches to it once ready.</summary>
        public bool LoadAsync(string name)
        {
            if (_pending != null)
            {
                Log.Error("scene load already under way: " + _pending.Name);
                return false;
            }
            Scene? scene = Make(name);
            if (scene == null)
            {
                return false;
            }
            var progress = new ProgressBox();
            _pending = scene;
            _pendingProgress = progress;
            _pendingTask = Task.Run(() => scene.Prepare(progress));
            return true;
        }

        /// <summary>Main thread, once per frame: finishes a background load whose worker part is done.</summary>
        public void Poll()
        {
            if (_pending == null || _pendingTask == null || !_pendingTask.IsCompleted)
            {
                return;
            }
            Scene scene = _pending;
            Task task = _pendingTask;
            _pending = null;
            _pendingTask = null;
            _pendingProgress = null;
            if (task.IsFaulted)
            {
                Log.Error("scene load failed: " + scene.Name + ": " + task.Exception?.GetBaseException().Message);
                return;
            }
            Switch(scene);
        }

        /// <summary>Waits for a background load (tests and scripted runs), bounded in time.</summary>
        public bool WaitForLoad(TimeSpan limit)
        {
            Task? t = _pendingTask;
            if (t != null && !t.Wait(limit))
            {
                return false;
            }
            Poll();
            return true;
        }

        private Scene? Make(string name)
        {
            if (!_factories.TryGetValue(name, out Func<Scene>? f))
            {
                Log.Error("unknown scene: " + name);
                return null;
            }
            return f();
        }

        private void Switch(Scene scene)
        {
            Current?.Stop();
            Timers.Current = new Timers();
            Current = scene;
            scene.Start();
            SceneLoaded?.Invoke(scene.Name);
        }
    }
}
