using d2;

namespace game
{
    /// <summary>A fighter-bomber's air strike: bombs in its 66th update and leaves in its 101st.</summary>
    public class FighterBombUnit : AirStrikeUnit
    {
        /// <summary>The strike hits in the update in which it has lived this many.</summary>
        public const int FIRE_FRAME = 65;

        public FighterBombUnit() : base(FIRE_FRAME)
        {
        }

        public static FighterBombUnit Create() => Pool<FighterBombUnit>.Instance.Acquire();

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<FighterBombUnit>.Instance.Release(this);
        }
    }
}
