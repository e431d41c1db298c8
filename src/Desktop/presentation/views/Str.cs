/*
 * Keeps the resource names that view code passes around as plain strings, with no logic of its
 * own. The soldier views read the muzzle names in OnInit and later hand the chosen one to the
 * context's Effect call. Several values differ from their field names, so search for the value as
 * well as the field when changing a resource.
 */
namespace Steelmarch.presentation.views
{
    /// <summary>Names of the view resources: effects, marks, flags, buildings, ragdolls and side badges.</summary>
    public static class Str
    {
        public static readonly string GunHit = "GunHit";
        public static readonly string GunDebris = "GunDirt";
        /// <summary>
        /// The starting flash of every soldier view, and the fallback for attack types without a
        /// case of their own.
        /// </summary>
        public static readonly string GunShot = "PistolMuzzleFire";
        /// <summary>
        /// Used for type G units whose MultiFireSize is not 1.
        /// </summary>
        public static readonly string GunShotMulti = "SMGAutoMuzzleFire";
        public static readonly string CannonHit = "MyExplosion_08";
        public static readonly string CannonDebris = "MyExplosion_04_2";
        /// <summary>
        /// The mortar crew's flash, set over the one its base class picked.
        /// </summary>
        public static readonly string CannonShot = "CannonMuzzleFire";
        public static readonly string CannonHeavyShot = "CannonHeavyFire";
        public static readonly string HowitzerDebris = "MyExplosion_06_1";
        public static readonly string BombDebris = "MyExplosion_06_2";
        /// <summary>
        /// Used for type C soldiers except S_Ptrs, which keeps the GunShot flash.
        /// </summary>
        public static readonly string RocketShot = "RocketMuzzleFire";
        /// <summary>
        /// Shares its opening with CannonHit and BigExplosion but is a separate name, so replacing
        /// "MyExplosion_08" across the text would alter all three.
        /// </summary>
        public static readonly string VehicleExplosion = "MyExplosion_08_Big";
        public static readonly string BigExplosion = "MyExplosion_08_Big2";
        public static readonly string VehicleFire = "VehicleFire";
        public static readonly string BombCrater = "BombCrater";
        public static readonly string GrenadeDebris = "MyExplosion_02";
        public static readonly string SelectionMark01 = "SelectionMark01";
        public static readonly string SelectionMark02 = "SelectionMark02";
        public static readonly string DestMark = "DestMark";
        public static readonly string ObstacleArea = "ObstacleArea";
        public static readonly string USFlagImage = "USFlag";
        public static readonly string GermanFlagImage = "GermanFlag";
        public static readonly string SovietFlagImage = "SovietFlag";
        public static readonly string Building01 = "Building01";
        public static readonly string Building02 = "Building02";
        public static readonly string Building03 = "Building03";
        public static readonly string Building04 = "Building04";
        public static readonly string BrownSmoke = "BrownSmoke";

        /// <summary>The thin trail behind rockets and heavy shells.</summary>
        public static readonly string WhiteSmoke = "WhiteSmoke";
        /// <summary>
        /// UnitController.RagdollName builds these six names itself, from the resource's first
        /// letter and a random A or B, without reading the fields. A resource starting with G gives
        /// "G_RagdollA" or "G_RagdollB", and letters other than G and S give the U pair. A rename
        /// has to be made in both places.
        /// </summary>
        public static readonly string G_RagdollA = "G_RagdollA";
        public static readonly string G_RagdollB = "G_RagdollB";
        public static readonly string U_RagdollA = "U_RagdollA";
        public static readonly string U_RagdollB = "U_RagdollB";
        public static readonly string S_RagdollA = "S_RagdollA";
        public static readonly string S_RagdollB = "S_RagdollB";
        public static readonly string USA_DOWN = "USA_DOWN";
        public static readonly string USA_UP = "USA_UP";
        public static readonly string GER_DOWN = "GER_DOWN";
        public static readonly string GER_UP = "GER_UP";
        public static readonly string SOV_DOWN = "SOV_DOWN";
        public static readonly string SOV_UP = "SOV_UP";
        public static readonly string NONE_DOWN = "NONE_DOWN";
        public static readonly string NONE_UP = "NONE_UP";
    }
}
