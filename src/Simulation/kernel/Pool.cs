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

        public T Acquire()
        {
            int n = _pool.Count;
            if (n == 0)
            {
                return new T();
            }
            T obj = _pool[n - 1];
            _pool.RemoveAt(n - 1);
            return obj;
        }

        /// <summary>Hand an object back; nothing guards against releasing it twice.</summary>
        public void Release(T obj) => _pool.Add(obj);

        public void Clear() => _pool.Clear();
    }
}
