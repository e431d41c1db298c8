/*
 * Serves resource bytes from an in-memory dictionary that a test fills by path.
 */
using System.Collections.Generic;

public sealed class FakeResources : IDataResources
{
    public readonly Dictionary<string, byte[]> Files = new Dictionary<string, byte[]>();

    /// <summary>
    /// An unlisted path gives null, the same answer a caller gets for a missing resource.
    /// </summary>
    public byte[]? ReadBytes(string path) => Files.TryGetValue(path, out byte[]? b) ? b : null;
}
