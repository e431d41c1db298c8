namespace Steelmarch.presentation.render
{
    /// <summary>The looks a battlefield can have (chosen by the map number).</summary>
    public enum Scenery
    {
        Summer = 0,
        Desert = 1,
        Winter = 2,
        Ruins = 3,
    }
}
