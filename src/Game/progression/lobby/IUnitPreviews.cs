using game;

/// <summary>
/// Makes the set-up screens' unit previews: a unit of a kind standing at a world point of the ground (x across, z
/// along the field), turned the way a unit of <paramref name="side"/> faces when the battle starts. Placed units
/// can be tapped (they get a hit area); the enemy army of a level cannot.
/// </summary>
public interface IUnitPreviews
{
    IUnitPreview Create(UID uid, float x, float z, SIDE side, bool placed);
}
