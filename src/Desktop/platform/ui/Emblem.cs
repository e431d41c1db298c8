namespace Steelmarch.platform.ui
{
    /// <summary>The national markings the screens paint by code, as the armies painted them on their vehicles.</summary>
    public enum Emblem
    {
        None,

        /// <summary>A white five-pointed star on a dark blue disc.</summary>
        WhiteStar,

        /// <summary>The straight-armed black cross with a white outline.</summary>
        Cross,

        /// <summary>A red five-pointed star with a thin darker edge.</summary>
        RedStar,
    }
}
