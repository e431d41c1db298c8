using d2;

namespace game
{
    /// <summary>A fighter's air strike: strafes in its 25th update and leaves in its 101st.</summary>
    public class FighterUnit : AirStrikeUnit
    {
        /// <summary>The strike hits in the update in which it has lived this many.</summary>
        public const int FIRE_FRAME = 24;

        public FighterUnit() : base(FIRE_FRAME)
        {
        }

        public static FighterUnit Create() => Pool<FighterUnit>.Instance.Acquire();

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<FighterUnit>.Instance.Release(this);
        }
    }
}
