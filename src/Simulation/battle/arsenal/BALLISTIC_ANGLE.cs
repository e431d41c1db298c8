namespace game
{
    /// <summary>Height profile of an arcing shell: how high it climbs over its flight.</summary>
    public enum BALLISTIC_ANGLE
    {
        /// <summary>Peaks at the launch height plus the whole half-distance.</summary>
        HIGH = 0,
        /// <summary>Peaks at the launch height plus half the half-distance (mortars).</summary>
        HALF = 1,
        /// <summary>Peaks at the launch height plus a quarter of the half-distance (the default).</summary>
        QUARTER = 2,
    }
}
