using System.Collections.Generic;

namespace d2
{
    /// <summary>
    /// Per-type pool of idle objects: last released, first reused. Objects come back in the state in which they
    /// were released; the caller initialises them.
    /// </summary>
    public sealed class Pool<T> : IPool where T : class, new()
    {
        private static Pool<T>? _instance;

        private readonly List<T> _pool = new List<T>();

        private Pool()
        {
            PoolManager.Add(this);
        }

        public static Pool<T> Instance => _instance ??= new Pool<T>();

        /// <summary>Idle objects held.</summary>
        public int Count => _pool.Count;

        /// <summary>Objects this pool has made, counted since the process started.</summary>
        public long Created { get; private set; }

        public T Acquire()
        {
            int n = _pool.Count;
            if (n == 0)
            {
                Created++;
                return new T();
            }
            T obj = _pool[n - 1];
            _pool.RemoveAt(n - 1);
            return obj;
        }

        /// <summary>Hand an object back; nothing guards against releasing it twice.</summary>
        public void Release(T obj) => _pool.Add(obj);

        public void Clear() => _pool.Clear();

        /// <summary>
        /// Makes sure at least idle objects wait in the pool, and that it can take back as many as exist without
        /// growing: a battle warms its pools at the start so that its frames make nothing. The new objects go
        /// under the released ones, so the objects handed out stay the ones an unwarmed pool would hand out.
        /// </summary>
        public void Reserve(int idle)
        {
            _pool.EnsureCapacity(idle);
            int add = idle - _pool.Count;
            if (add <= 0)
            {
                return;
            }
            var fresh = new T[add];
            for (int i = 0; i < add; i++)
            {
                fresh[i] = new T();
            }
            Created += add;
            _pool.InsertRange(0, fresh);
        }
    }
}
