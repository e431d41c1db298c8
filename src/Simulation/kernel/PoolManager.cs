using System.Collections.Generic;

namespace d2
{
    /// <summary>Every pool of the process, in creation order, so a battle start can empty them all.</summary>
    public static class PoolManager
    {
        private static readonly List<IPool> _pools = new List<IPool>();

        public static int Count => _pools.Count;

        public static void Add(IPool pool) => _pools.Add(pool);

        /// <summary>Drop every idle object, so nothing of an earlier battle is reused.</summary>
        public static void ClearAll()
        {
            for (int i = 0; i < _pools.Count; i++)
            {
                _pools[i].Clear();
            }
        }
    }
}
