namespace Steelmarch.presentation.render
{
    /// <summary>The part indices of one soldier inside a model.</summary>
    public readonly record struct SoldierRig(string Prefix, int Root, int Hips, int LegL, int LegR, int Torso, int Arms);
}
