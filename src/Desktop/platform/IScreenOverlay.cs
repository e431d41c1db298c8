using Steelmarch.platform.ui;

namespace Steelmarch.platform
{
    /// <summary>Something drawn over every scene that, while it is active, takes the player's input from it.</summary>
    public interface IScreenOverlay
    {
        bool Active { get; }

        /// <summary>Draws the overlay with the frame's real input (the scene below gets none).</summary>
        void Draw(UiInput input, bool escape);
    }
}
