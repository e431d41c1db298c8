/*
 * Stages of a finger's contact; Ended and Canceled both mean it is up.
 */
namespace Steelmarch.platform.input
{
    public enum TouchPhase
    {
        Began,
        Moved,
        Stationary,
        Ended,
        Canceled,
    }
}
