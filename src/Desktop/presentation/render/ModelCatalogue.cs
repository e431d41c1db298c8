/*
 * Turns a unit kind's name into a model by picking a builder and its measurements in one large
 * switch. Create is the way in: it runs Build up to three times, for near, far and distant detail,
 * and chains the results through UnitModel.Far. Build derives nation, palette, helmet and marking
 * from the name, then hands over to the soldier, crew, vehicle, aircraft or structure builders.
 * The detail level travels through MeshBuilder's per-thread flags, not through parameters. The
 * Is... tests look at the name alone and are separate from the switch, so a new kind may need an
 * entry in both.
 */
using System.Numerics;
using static Steelmarch.presentation.render.InfantryModels;
using static Steelmarch.presentation.render.VehicleModels;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Builds the model of every unit kind by its name ("U_Sherman", "G_Tiger", "HQ", ...), in its nation's
    /// colours and markings. Each tank has its own hull, turret and barrel proportions.
    /// </summary>
    public static class ModelCatalogue
    {
        /// <summary>Every kind with a model, in catalogue order (combat units, air strikes, fixed objects).</summary>
        public static readonly string[] KINDS =
        {
            "U_Rifle", "U_SMG", "U_Bar", "U_MG", "U_Sniper", "U_AT", "U_Mortar",
            "U_Jeep", "U_HalfTrack", "U_GreyHound", "U_Wolverine", "U_Sherman", "U_FireFly", "U_Pershing", "U_Calliope", "U_Priest", "U_GMC",
            "G_Rifle", "G_SMG", "G_StG44", "G_MG", "G_Sniper", "G_AT", "G_Pak40", "G_Sig33",
            "G_Sdkfz222", "G_Hanomag", "G_Puma", "G_StugIII", "G_PanzerIV", "G_Panther", "G_Tiger", "G_StrumTiger", "G_Wespe",
            "S_Rifle", "S_SMG", "S_Svt40", "S_MG", "S_Sniper", "S_Ptrs", "S_Zis3",
            "S_Ba64", "S_Bm13", "S_Bt7", "S_T34", "S_Kv1", "S_Su76", "S_T34_85", "S_Su100", "S_Kv2", "S_Isu152",
            "U_Fighter", "U_FighterBomb", "G_Fighter", "G_FighterBomb", "S_Fighter", "S_FighterBomb",
            "HQ", "Barricade01", "Barricade02", "Mine", "Building01", "Building02", "Building03", "Building04",
            "GunProjectile", "CannonProjectile", "RocketProjectile", "CannonBallistic", "MortarShell", "U_GrenadeShell", "Bomb",
        };

        /// <summary>
        /// The nation is the letter before an underscore in second place: "S_T34_85" gives 'S',
        /// while "HQ" and "Mine" give 'N'. The length test comes first so that kind[1] is not read
        /// on an empty or one-letter name. Other letters pass through as they are, so "X_Tank"
        /// gives 'X'.
        /// </summary>
        public static char NationOf(string kind) => kind.Length > 2 && kind[1] == '_' ? kind[0] : 'N';

        /// <summary>
        /// Letters other than U, S and G, 'N' among them, fall to the neutral palette. Seven German
        /// vehicles take GER_LATE and the other G names take GER, so G_PanzerIV and G_Tiger use
        /// different palettes.
        /// </summary>
        public static Palette PaletteOf(string kind) => NationOf(kind) switch
        {
            'U' => Palette.USA,
            'S' => Palette.SOV,
            'G' => kind is "G_Panther" or "G_Tiger" or "G_StugIII" or "G_StrumTiger" or "G_Wespe" or "G_Hanomag" or "G_Puma" ? Palette.GER_LATE : Palette.GER,
            _ => Palette.NEUTRAL,
        };

        /// <summary>
        /// An exact, case-sensitive list, so a new soldier kind has to be added by hand. The three
        /// Grenade names are not in KINDS, but Build gives them a rifleman's model.
        /// </summary>
        public static bool IsInfantry(string kind) => kind is "U_Rifle" or "U_SMG" or "U_Bar" or "G_Rifle" or "G_SMG" or "G_StG44" or "S_Rifle" or "S_SMG" or "S_Svt40"
            or "U_Sniper" or "G_Sniper" or "S_Sniper" or "U_AT" or "G_AT" or "S_Ptrs" or "U_Grenade" or "G_Grenade" or "S_Grenade";

        /// <summary>
        /// Weapons served by a team. No name here is also in IsInfantry, so a caller that wants
        /// everyone on foot has to ask both. MachineGunTeam, MortarCrew or TowedGun builds each of
        /// them.
        /// </summary>
        public static bool IsCrew(string kind) => kind is "U_MG" or "G_MG" or "S_MG" or "U_Mortar" or "G_Pak40" or "S_Zis3" or "G_Sig33";

        /// <summary>
        /// Goes by the ending, so it works for any nation letter. Both tests are needed because
        /// "U_FighterBomb" ends in "Bomb", not in "Fighter"; the munition "Bomb" matches neither.
        /// </summary>
        public static bool IsAircraft(string kind) => kind.EndsWith("Fighter", StringComparison.Ordinal) || kind.EndsWith("FighterBomb", StringComparison.Ordinal);

        /// <summary>
        /// Lists every name that Build turns into a munition, including three that KINDS does not
        /// hold: CannonBallisticHalf, G_GrenadeShell and S_GrenadeShell. A munition left off this
        /// list would count as a vehicle, since IsVehicle works by elimination.
        /// </summary>
        public static bool IsMunition(string kind) => kind is "GunProjectile" or "CannonProjectile" or "RocketProjectile" or "CannonBallistic" or "CannonBallisticHalf"
            or "MortarShell" or "U_GrenadeShell" or "G_GrenadeShell" or "S_GrenadeShell" or "Bomb";

        /// <summary>Tanks, tank destroyers and self-propelled guns (the heavy picking box).</summary>
        public static bool IsTracked(string kind) => IsVehicle(kind) && kind is not ("U_Jeep" or "U_HalfTrack" or "G_Hanomag" or "U_GreyHound" or "G_Sdkfz222" or "G_Puma" or "S_Ba64" or "S_Bm13");

        /// <summary>
        /// Decided by elimination: a name that no other test claims and that is not a fixed object
        /// counts as a vehicle, even one Build has no model for. A new fixed object must therefore
        /// be added to this list, or IsTracked will report it as tracked too.
        /// </summary>
        public static bool IsVehicle(string kind) => !IsInfantry(kind) && !IsCrew(kind) && !IsAircraft(kind) && !IsMunition(kind)
            && kind is not ("HQ" or "Mine" or "Barricade01" or "Barricade02" or "Building01" or "Building02" or "Building03" or "Building04");

        /// <summary>The model of a kind with its far version (and that one's distant version); null for a name without one.</summary>
        public static UnitModel? Create(string kind)
        {
            // Built under the flags the calling thread already has, so full detail depends on Far
            // and Distant both being clear when Create is called.
            UnitModel? near = Build(kind);
            if (near == null)
            {
                // Leaves before any flag is touched, so an unknown name costs one pass through the
                // switch and changes nothing.
                return null;
            }
            // Remembered so that the finally block can put back the caller's values instead of
            // assuming both were false.
            bool old = MeshBuilder.Far, oldDistant = MeshBuilder.Distant;
            MeshBuilder.Far = true;
            try
            {
                // The same recipe again, now with Far set: an 8-sided cylinder comes out with 4
                // sides, a 6-sided one also with 4 because that is the minimum, and boxes lose
                // their undersides. The flags are per thread, so models being built on other
                // threads are not affected.
                UnitModel? far = Build(kind);
                if (far != null && far.Parts.Count == near.Parts.Count)
                {
                    // Linked only when both versions have the same number of parts, so a part
                    // index that is valid in the near model, such as FirePart, is in range in the
                    // far one. On a mismatch the near model is returned without this link, and no
                    // distant version is tried.
                    near.Far = far;
                    // Far stays set as well, because Distant is meant to work on top of it.
                    MeshBuilder.Distant = true;
                    UnitModel? distant = Build(kind);
                    if (distant != null && distant.Parts.Count == near.Parts.Count)
                    {
                        // Hangs on the far model, not the near one, so the chain reads near.Far,
                        // then near.Far.Far.
                        far.Far = distant;
                    }
                }
            }
            finally
            {
                // Runs even when a builder throws. Otherwise the thread would go on building later
                // models with reduced detail.
                MeshBuilder.Far = old;
                MeshBuilder.Distant = oldDistant;
            }
            return near;
        }

        private static UnitModel? Build(string kind)
        {
            // Palette, nation, helmet and marking are worked out before the switch for every name,
            // including structures and unknown ones. PaletteOf and HelmetOf must therefore accept
            // 'N' and unexpected letters.
            Palette p = PaletteOf(kind);
            char n = NationOf(kind);
            Helmet helmet = HelmetOf(n);
            // Goes to the vehicle and aircraft builders only; soldiers and crews get the helmet
            // instead, and towed guns the nation letter.
            Marking mark = n switch { 'U' => Marking.WhiteStar, 'G' => Marking.Cross, 'S' => Marking.RedStar, _ => Marking.None };
            switch (kind)
            {
                case "U_Rifle": case "G_Rifle": case "S_Rifle": case "U_Grenade": case "G_Grenade": case "S_Grenade":
                    return Soldier(kind, p, helmet, Weapon.Rifle);
                case "S_Svt40":
                    // Same palette, helmet and weapon as S_Rifle; only the name handed to the
                    // model differs.
                    return Soldier(kind, p, helmet, Weapon.Rifle);
                case "U_SMG": case "G_SMG": case "S_SMG":
                    return Soldier(kind, p, helmet, Weapon.Smg);
                case "U_Bar":
                    return Soldier(kind, p, helmet, Weapon.Bar);
                case "G_StG44":
                    return Soldier(kind, p, helmet, Weapon.Assault);
                case "U_Sniper": case "G_Sniper": case "S_Sniper":
                    return Soldier(kind, p, helmet, Weapon.Sniper);
                case "U_AT":
                    return Soldier(kind, p, helmet, Weapon.Bazooka);
                case "G_AT":
                    return Soldier(kind, p, helmet, Weapon.Panzerschreck);
                case "S_Ptrs":
                    return Soldier(kind, p, helmet, Weapon.AntiTankRifle);
                case "U_MG": case "G_MG": case "S_MG":
                    return MachineGunTeam(kind, p, helmet);
                case "U_Mortar":
                    return MortarCrew(kind, p, helmet);
                case "G_Pak40":
                    return TowedGun(kind, p, 1.5f, 0.05f, false, 2, n);
                case "S_Zis3":
                    return TowedGun(kind, p, 1.3f, 0.045f, false, 2, n);
                case "G_Sig33":
                    return TowedGun(kind, p, 0.9f, 0.1f, true, 3, n);

                case "U_Jeep":
                    // The eight kinds built by Wheeled are exactly the ones IsTracked excludes. A
                    // new one has to be added to that list as well, or it will be treated as
                    // tracked.
                    return Wheeled(kind, p, new WheelSpec { Length = 1.6f, Width = 0.95f, Height = 0.35f, WheelRadius = 0.2f, Jeep = true, Mark = mark });
                case "U_HalfTrack":
                    // Half-tracks go through Wheeled with HalfTrack set, not through Tank. This
                    // one and G_Hanomag differ in Sloped and slightly in width and height.
                    return Wheeled(kind, p, new WheelSpec { Length = 2.5f, Width = 1.15f, Height = 0.55f, WheelRadius = 0.22f, HalfTrack = true, OpenBody = true, Sloped = false, Mark = mark });
                case "G_Hanomag":
                    return Wheeled(kind, p, new WheelSpec { Length = 2.5f, Width = 1.1f, Height = 0.6f, WheelRadius = 0.22f, HalfTrack = true, OpenBody = true, Sloped = true, Mark = mark });
                case "U_GreyHound":
                    return Wheeled(kind, p, new WheelSpec { Length = 2.1f, Width = 1.15f, Height = 0.5f, Axles = 3, Turret = true, OpenTurret = true, TurretWidth = 0.75f, BarrelLength = 0.75f, BarrelRadius = 0.04f, Mark = mark });
                case "G_Sdkfz222":
                    return Wheeled(kind, p, new WheelSpec { Length = 1.8f, Width = 1.0f, Height = 0.45f, Axles = 2, Turret = true, OpenTurret = true, TurretWidth = 0.65f, BarrelLength = 0.5f, BarrelRadius = 0.03f, Mark = mark });
                case "G_Puma":
                    return Wheeled(kind, p, new WheelSpec { Length = 2.4f, Width = 1.15f, Height = 0.5f, Axles = 4, WheelRadius = 0.2f, Turret = true, TurretWidth = 0.7f, BarrelLength = 0.85f, BarrelRadius = 0.045f, Mark = mark });
                case "S_Ba64":
                    return Wheeled(kind, p, new WheelSpec { Length = 1.5f, Width = 0.9f, Height = 0.5f, Axles = 2, Turret = true, OpenTurret = true, TurretWidth = 0.5f, BarrelLength = 0.45f, BarrelRadius = 0.025f, Mark = mark });
                case "S_Bm13":
                    return Wheeled(kind, p, new WheelSpec { Length = 2.6f, Width = 1.1f, Height = 0.35f, Axles = 3, WheelRadius = 0.24f, Sloped = false, RocketRails = true, Mark = mark });

                case "U_Sherman":
                    // Fields left out of a spec keep TankSpec's own defaults, so changing a
                    // default there alters every tank that does not set that field. Here, for
                    // instance, TurretHeight and BarrelRadius are left to the defaults.
                    return Tank(kind, p, new TankSpec { Length = 2.5f, Width = 1.5f, HullHeight = 0.65f, Glacis = 0.5f, Shape = TurretShape.Round, TurretWidth = 1.0f, TurretLength = 1.05f, BarrelLength = 1.1f, Mark = mark });
                case "U_FireFly":
                    // The Sherman's hull figures with a longer turret (1.15 against 1.05) and a
                    // barrel of 2.0 instead of 1.1. The hull numbers are repeated, not shared, so
                    // a change to one variant must be copied to U_Calliope and the others by hand.
                    return Tank(kind, p, new TankSpec { Length = 2.5f, Width = 1.5f, HullHeight = 0.65f, Glacis = 0.5f, Shape = TurretShape.Round, TurretWidth = 1.0f, TurretLength = 1.15f, BarrelLength = 2.0f, BarrelRadius = 0.055f, MuzzleBrake = true, Mark = mark });
                case "U_Pershing":
                    return Tank(kind, p, new TankSpec { Length = 2.9f, Width = 1.65f, HullHeight = 0.55f, Glacis = 0.35f, Shape = TurretShape.Round, TurretWidth = 1.15f, TurretLength = 1.35f, TurretZ = 0.1f, BarrelLength = 2.0f, BarrelRadius = 0.07f, MuzzleBrake = true, Mark = mark });
                case "U_Wolverine":
                    return Tank(kind, p, new TankSpec { Length = 2.6f, Width = 1.5f, HullHeight = 0.5f, Glacis = 0.7f, Shape = TurretShape.Open, TurretWidth = 1.05f, TurretHeight = 0.38f, BarrelLength = 1.7f, BarrelRadius = 0.055f, Cupola = false, Mark = mark });
                case "U_Calliope":
                    return Tank(kind, p, new TankSpec { Length = 2.5f, Width = 1.5f, HullHeight = 0.65f, Glacis = 0.5f, Shape = TurretShape.Round, TurretWidth = 1.0f, TurretLength = 1.05f, BarrelLength = 1.1f, RocketRack = true, Mark = mark });
                case "U_Priest":
                    // Vehicles without a turret set Turret to false and Casemate to true, yet
                    // still give TurretZ and TurretLength. GunElevation is set only here and for
                    // U_GMC and G_Wespe, all three with OpenTop.
                    return Tank(kind, p, new TankSpec { Length = 2.6f, Width = 1.55f, HullHeight = 0.55f, Glacis = 0.4f, Turret = false, Casemate = true, OpenTop = true, TurretZ = 0.1f, TurretLength = 1.6f, CasemateHeight = 0.35f, BarrelLength = 1.0f, BarrelRadius = 0.08f, GunElevation = 25, Mark = mark });
                case "U_GMC":
                    return Tank(kind, p, new TankSpec { Length = 2.8f, Width = 1.5f, HullHeight = 0.5f, Glacis = 0.4f, Turret = false, Casemate = true, OpenTop = true, TurretZ = -0.5f, TurretLength = 1.0f, CasemateHeight = 0.45f, BarrelLength = 1.9f, BarrelRadius = 0.09f, GunElevation = 20, Mantlet = false, Mark = mark });

                case "G_PanzerIV":
                    return Tank(kind, p, new TankSpec { Length = 2.5f, Width = 1.45f, HullHeight = 0.5f, Glacis = 0.2f, Shape = TurretShape.Box, TurretWidth = 1.0f, TurretLength = 1.1f, TurretHeight = 0.42f, BarrelLength = 1.6f, BarrelRadius = 0.05f, MuzzleBrake = true, Skirts = true, Mark = mark });
                case "G_Panther":
                    return Tank(kind, p, new TankSpec { Length = 2.9f, Width = 1.65f, HullHeight = 0.6f, Glacis = 0.75f, Shape = TurretShape.Sloped, TurretWidth = 1.05f, TurretLength = 1.3f, TurretZ = 0.15f, BarrelLength = 2.2f, BarrelRadius = 0.055f, MuzzleBrake = true, Skirts = true, Mark = mark });
                case "G_Tiger":
                    return Tank(kind, p, new TankSpec { Length = 2.9f, Width = 1.85f, HullHeight = 0.65f, Glacis = 0.12f, Shape = TurretShape.Box, TurretWidth = 1.25f, TurretLength = 1.45f, TurretHeight = 0.5f, BarrelLength = 2.1f, BarrelRadius = 0.07f, MuzzleBrake = true, Mark = mark });
                case "G_StugIII":
                    return Tank(kind, p, new TankSpec { Length = 2.4f, Width = 1.45f, HullHeight = 0.45f, Glacis = 0.3f, Turret = false, Casemate = true, TurretZ = 0.15f, TurretLength = 1.3f, CasemateHeight = 0.38f, BarrelLength = 1.5f, BarrelRadius = 0.05f, MuzzleBrake = true, Skirts = true, Mark = mark });
                case "G_StrumTiger":
                    // Same length and width as G_Tiger, 2.9 by 1.85, but with a casemate and a
                    // very stubby barrel: 0.45 long with a radius of 0.17.
                    return Tank(kind, p, new TankSpec { Length = 2.9f, Width = 1.85f, HullHeight = 0.6f, Glacis = 0.15f, Turret = false, Casemate = true, TurretZ = 0.35f, TurretLength = 1.7f, CasemateHeight = 0.7f, BarrelLength = 0.45f, BarrelRadius = 0.17f, Mantlet = false, Mark = mark });
                case "G_Wespe":
                    return Tank(kind, p, new TankSpec { Length = 2.2f, Width = 1.35f, HullHeight = 0.42f, Glacis = 0.35f, Turret = false, Casemate = true, OpenTop = true, TurretZ = -0.35f, TurretLength = 1.1f, CasemateHeight = 0.42f, BarrelLength = 1.2f, BarrelRadius = 0.07f, GunElevation = 22, MuzzleBrake = true, Mark = mark });

                case "S_Bt7":
                    return Tank(kind, p, new TankSpec { Length = 2.3f, Width = 1.3f, HullHeight = 0.42f, Glacis = 0.45f, Shape = TurretShape.Tall, TurretWidth = 0.85f, TurretLength = 0.95f, TurretHeight = 0.36f, BarrelLength = 0.9f, BarrelRadius = 0.04f, Cupola = false, Mark = mark });
                case "S_T34":
                    return Tank(kind, p, new TankSpec { Length = 2.6f, Width = 1.6f, HullHeight = 0.55f, Glacis = 0.8f, Shape = TurretShape.Sloped, TurretWidth = 1.0f, TurretLength = 1.05f, TurretZ = 0.35f, TurretHeight = 0.4f, BarrelLength = 1.35f, BarrelRadius = 0.05f, Cupola = false, Mark = mark });
                case "S_T34_85":
                    // Repeats the hull figures of S_T34; only the turret, barrel and cupola
                    // settings differ.
                    return Tank(kind, p, new TankSpec { Length = 2.6f, Width = 1.6f, HullHeight = 0.55f, Glacis = 0.8f, Shape = TurretShape.Round, TurretWidth = 1.15f, TurretLength = 1.35f, TurretZ = 0.25f, TurretHeight = 0.45f, BarrelLength = 1.75f, BarrelRadius = 0.055f, Mark = mark });
                case "S_Kv1":
                    return Tank(kind, p, new TankSpec { Length = 2.8f, Width = 1.8f, HullHeight = 0.6f, Glacis = 0.3f, Shape = TurretShape.Tall, TurretWidth = 1.15f, TurretLength = 1.25f, TurretHeight = 0.52f, BarrelLength = 1.3f, BarrelRadius = 0.055f, Mark = mark });
                case "S_Kv2":
                    // The S_Kv1 hull under a turret almost twice as high (1.0 against 0.52), with
                    // a shorter barrel of double the radius.
                    return Tank(kind, p, new TankSpec { Length = 2.8f, Width = 1.8f, HullHeight = 0.6f, Glacis = 0.3f, Shape = TurretShape.Tall, TurretWidth = 1.4f, TurretLength = 1.6f, TurretHeight = 1.0f, BarrelLength = 0.9f, BarrelRadius = 0.11f, Mark = mark });
                case "S_Su76":
                    return Tank(kind, p, new TankSpec { Length = 2.3f, Width = 1.3f, HullHeight = 0.45f, Glacis = 0.5f, Turret = false, Casemate = true, OpenTop = true, TurretZ = -0.3f, TurretLength = 1.1f, CasemateHeight = 0.42f, BarrelLength = 1.4f, BarrelRadius = 0.045f, MuzzleBrake = true, Mark = mark });
                case "S_Su100":
                    return Tank(kind, p, new TankSpec { Length = 2.7f, Width = 1.6f, HullHeight = 0.55f, Glacis = 0.75f, Turret = false, Casemate = true, TurretZ = 0.35f, TurretLength = 1.4f, CasemateHeight = 0.45f, BarrelLength = 2.1f, BarrelRadius = 0.065f, Mark = mark });
                case "S_Isu152":
                    return Tank(kind, p, new TankSpec { Length = 2.9f, Width = 1.8f, HullHeight = 0.55f, Glacis = 0.3f, Turret = false, Casemate = true, TurretZ = 0.4f, TurretLength = 1.7f, CasemateHeight = 0.6f, BarrelLength = 1.5f, BarrelRadius = 0.1f, MuzzleBrake = true, Mark = mark });

                case "U_Fighter": case "S_Fighter":
                    // The first of the three switches is true for just the FighterBomb kinds; the
                    // plain fighters of all nations pass false three times.
                    return AircraftModels.Plane(kind, p, mark, false, false, false);
                case "G_Fighter":
                    return AircraftModels.Plane(kind, p, mark, false, false, false);
                case "U_FighterBomb":
                    return AircraftModels.Plane(kind, p, mark, true, false, false);
                case "G_FighterBomb":
                    return AircraftModels.Plane(kind, p, mark, true, true, true);
                case "S_FighterBomb":
                    return AircraftModels.Plane(kind, p, mark, true, false, true);

                case "HQ":
                    return StructureModels.Headquarters();
                case "Barricade01":
                    return StructureModels.Barricade(1);
                case "Barricade02":
                    return StructureModels.Barricade(2);
                case "Mine":
                    return StructureModels.Mine();
                case "Building01": case "Building02": case "Building03": case "Building04":
                    // Takes the number from the last character: "Building03" gives '3' - '0' = 3.
                    // This works for single digits only, so a "Building10" would come out as 0.
                    return StructureModels.Building(kind[^1] - '0');
                case "GunProjectile": case "CannonProjectile": case "RocketProjectile": case "Bomb":
                    // These four pass their own name on, so Munition has to know each of them; the
                    // grenade and shell kinds below are first reduced to one shared name.
                    return StructureModels.Munition(kind);
                case "U_GrenadeShell": case "G_GrenadeShell": case "S_GrenadeShell":
                    // All nations share one grenade, so the builder receives "Grenade" and not the
                    // kind that was asked for.
                    return StructureModels.Munition("Grenade");
                case "CannonBallistic": case "CannonBallisticHalf": case "MortarShell":
                    return StructureModels.Munition("Shell");
                default:
                    // Reached by any name without a case; Create hands this null on to its caller.
                    return null;
            }
        }

        /// <summary>
        /// A lone soldier has no parent part (-1) and no name prefix, unlike the crews, whose
        /// soldiers hang from a root part and carry "a_" or "b_".
        /// </summary>
        private static UnitModel Soldier(string kind, Palette p, Helmet h, Weapon w)
        {
            var m = new UnitModel(kind);
            AddSoldier(m, -1, Vector3.Zero, "", p, h, w);
            m.Radius = 0.35f;
            m.Footprint = new Vector2(0.4f, 0.4f);
            return m;
        }

        /// <summary>
        /// Puts the gun and two soldiers under an empty root part, so the gun can be posed without
        /// moving the men. The gun's shapes are given relative to the gun part, which sits 0.35 in
        /// front of the root.
        /// </summary>
        private static UnitModel MachineGunTeam(string kind, Palette p, Helmet h)
        {
            var m = new UnitModel(kind);
            int root = m.Add("root", -1, Vector3.Zero);
            int gun = m.Add("gun", root, new Vector3(0, 0, 0.35f));
            // Metal comes from a default Palette and not from p, so these parts have the same
            // colour for every nation.
            var metal = new Palette().Metal;
            MeshBuilder g = m[gun];
            bool water = kind == "S_MG";
            g.Box(new Vector3(0, 0.22f, 0.05f), new Vector3(0.09f, 0.1f, 0.5f), new Raylib_cs.Color(36, 36, 38, 255));
            // Starts at z = 0.3, where the body box ends (0.05 + 0.5 / 2), so the two meet without
            // a gap. The S_MG barrel is more than twice as thick.
            g.Cylinder(new Vector3(0, 0.23f, 0.3f), new Vector3(0, 0.23f, 0.7f), water ? 0.06f : 0.025f, 6, new Raylib_cs.Color(44, 44, 46, 255));
            if (water)
            {
                // Wheeled carriage with a small shield.
                g.Box(new Vector3(0, 0.3f, 0.25f), new Vector3(0.4f, 0.3f, 0.02f), p.Vehicle);
                // A wheel: the axis runs along x for a width of 0.04, and a centre height equal to
                // the radius, 0.12, makes it just touch the ground.
                g.Cylinder(new Vector3(-0.22f, 0.12f, 0), new Vector3(-0.18f, 0.12f, 0), 0.12f, 8, metal);
                g.Cylinder(new Vector3(0.18f, 0.12f, 0), new Vector3(0.22f, 0.12f, 0), 0.12f, 8, metal);
            }
            else
            {
                // Reaches from the ground to y = 0.22, which is inside the body box (0.17 to
                // 0.27), so no gap shows between post and gun.
                g.Box(new Vector3(0, 0.11f, 0.05f), new Vector3(0.04f, 0.22f, 0.04f), metal);
                g.Box(new Vector3(-0.12f, 0.08f, 0.25f), new Vector3(0.03f, 0.18f, 0.03f), metal);
                g.Box(new Vector3(0.12f, 0.08f, 0.25f), new Vector3(0.03f, 0.18f, 0.03f), metal);
            }
            g.Box(new Vector3(0.09f, 0.2f, 0.05f), new Vector3(0.08f, 0.08f, 0.12f), new Raylib_cs.Color(80, 76, 48, 255)); // ammo box
            // Stands at the root, behind the gun, with empty hands because he serves it. The
            // prefixes keep the part names of the two men apart.
            AddSoldier(m, root, new Vector3(0, 0, 0), "a_", p, h, Weapon.None);
            AddSoldier(m, root, new Vector3(0.55f, 0, -0.2f), "b_", p, h, Weapon.Rifle);
            m.FirePart = gun;
            // Measured in the gun part's own space, on the barrel's axis and 0.05 beyond its end
            // at z = 0.7. With the gun at rest that is z = 1.1 from the root.
            m.FirePoint = new Vector3(0, 0.23f, 0.75f);
            m.Radius = 0.6f;
            m.Footprint = new Vector2(0.9f, 1.2f);
            return m;
        }

        /// <summary>
        /// Same layout as MachineGunTeam, with one extra part: a second tube on the first man's
        /// torso that starts out hidden.
        /// </summary>
        private static UnitModel MortarCrew(string kind, Palette p, Helmet h)
        {
            var m = new UnitModel(kind);
            int root = m.Add("root", -1, Vector3.Zero);
            int mortar = m.Add("mortar", root, new Vector3(0, 0, 0.4f));
            MeshBuilder g = m[mortar];
            var metal = new Raylib_cs.Color(50, 54, 44, 255);
            g.Box(new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.3f), metal);
            // Starts on top of the base plate (y = 0.04) and leans forward, rising 0.46 over a run
            // of 0.35, or about 53 degrees.
            g.Cylinder(new Vector3(0, 0.04f, 0), new Vector3(0, 0.5f, 0.35f), 0.045f, 8, metal);
            g.Box(new Vector3(0, 0.18f, 0.3f), new Vector3(0.25f, 0.03f, 0.03f), metal);
            AddSoldier(m, root, new Vector3(-0.35f, 0, -0.1f), "a_", p, h, Weapon.None);
            AddSoldier(m, root, new Vector3(0.4f, 0, -0.3f), "b_", p, h, Weapon.Rifle);
            // Must come after the "a_" soldier has been added, since his torso is looked up by
            // name. As a child of the torso, the tube follows his movements.
            int carried = m.Add("carried", m.Find("a_torso"), new Vector3(0, 0.2f, -0.15f));
            m[carried].Cylinder(new Vector3(0, -0.25f, 0), new Vector3(0, 0.35f, -0.05f), 0.04f, 6, metal);
            // Hidden until something else shows it, so that the standing mortar and the carried
            // tube are not both seen by default.
            m.Parts[carried].HiddenByDefault = true;
            m.FirePart = mortar;
            // Exactly the upper end of the tube, in the mortar part's space; if the tube is moved
            // or tilted, this has to change with it.
            m.FirePoint = new Vector3(0, 0.5f, 0.35f);
            m.Radius = 0.6f;
            m.Footprint = new Vector2(1f, 1f);
            return m;
        }
    }
}
