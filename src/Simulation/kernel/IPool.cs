namespace d2
{
    /// <summary>A pool that can drop every idle object it holds.</summary>
    public interface IPool
    {
        void Clear();

        /// <summary>At least idle objects wait in the pool afterwards.</summary>
        void Reserve(int idle);
    }
}
