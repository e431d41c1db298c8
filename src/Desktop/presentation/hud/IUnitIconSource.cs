using game;
using Raylib_cs;

namespace Steelmarch.presentation.hud
{
    /// <summary>Pictures of unit kinds for the HUD's buttons and queue; a kind without one is shown by its name.</summary>
    public interface IUnitIconSource
    {
        bool Has(UID uid);

        /// <summary>Draws the kind's picture filling <paramref name="r"/>, multiplied by <paramref name="tint"/>.</summary>
        void Draw(UID uid, Rectangle r, Color tint);
    }
}
