namespace Steelmarch.progression.storage
{
    /// <summary>Another game process has the profile folder open; a second one must not write beside it.</summary>
    public sealed class ProfileInUseException : IOException
    {
        public ProfileInUseException(string folder)
            : base("another Steelmarch game is using the profile in " + folder + "; close it first")
        {
            Folder = folder;
        }

        public string Folder { get; }
    }
}
