/*
 * Chooses how Ui.Label derives a text's x within its rectangle; unmatched values act as Left.
 */
namespace Steelmarch.platform.ui
{
    public enum TextAlign
    {
        Left,
        Centre,
        Right,
    }
}
