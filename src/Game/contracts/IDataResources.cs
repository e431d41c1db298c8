/// <summary>The game's read-only data files, by resource path (for example "Data/Stage/12").</summary>
public interface IDataResources
{
    /// <summary>The whole file, or null when there is no such resource.</summary>
    byte[]? ReadBytes(string path);
}
