namespace d2
{
    /// <summary>A pool that can drop every idle object it holds.</summary>
    public interface IPool
    {
        void Clear();
    }
}
