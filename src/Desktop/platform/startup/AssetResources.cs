namespace Steelmarch.platform.startup
{
    /// <summary>The game's data files from its assets folder.</summary>
    public sealed class AssetResources : IDataResources
    {
        public static readonly AssetResources INSTANCE = new AssetResources();

        public byte[]? ReadBytes(string path) => Assets.ReadBytes(path);
    }
}
