using d2;
using game;
using Steelmarch.platform;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// Makes the view of every unit kind from the scene's pool: the right view class for the kind's family,
    /// built over the kind's model. Named resources (the buildings and barricades of a tactics map) get
    /// obstacle views. Every view made is listed in <see cref="Views"/> for drawing.
    /// </summary>
    public sealed class UnitViewFactory : IUnitViewFactory
    {
        private readonly ViewContext _ctx;
        private readonly Dictionary<UID, Template> _templates = new();
        private readonly Dictionary<string, Template> _named = new(StringComparer.Ordinal);

        public UnitViewFactory(ViewContext ctx)
        {
            _ctx = ctx;
        }

        public ViewContext Context => _ctx;

        /// <summary>Every view ever made (active and pooled), in order of making.</summary>
        public List<UnitController> Views { get; } = new();

        public IUnitView OnCreate(UID uid)
        {
            if (!_templates.TryGetValue(uid, out Template? t))
            {
                t = TemplateOf(uid);
                _templates[uid] = t;
            }
            return (UnitController)_ctx.Pool.Instantiate(t);
        }

        // Apart from OnCreate: a lambda capturing the kind would make OnCreate allocate its closure on every call,
        // also when the template is already there.
        private Template TemplateOf(UID uid) => new(uid.ToString(), () => Track(Make(_ctx, uid)));

        private Template TemplateOf(string name) => new(name, () => Track(new ObstacleController(_ctx, UID.Obstacle, name)));

        /// <summary>A view of a named resource (Building01..04, Barricade01/02, ...).</summary>
        public IUnitView Create(string name)
        {
            if (!_named.TryGetValue(name, out Template? t))
            {
                t = TemplateOf(name);
                _named[name] = t;
            }
            return (UnitController)_ctx.Pool.Instantiate(t);
        }

        private UnitController Track(UnitController v)
        {
            Views.Add(v);
            return v;
        }

        /// <summary>The view class of each kind.</summary>
        public static UnitController Make(ViewContext ctx, UID uid)
        {
            string name = uid.ToString();
            switch (uid)
            {
                case UID.U_Mortar:
                    return new SoldierMortarController(ctx, uid, name);
                case UID.G_Pak40: case UID.S_Zis3: case UID.G_Sig33:
                    return new FieldGunController(ctx, uid, name);
                case UID.U_GreyHound: case UID.U_Wolverine: case UID.U_Sherman: case UID.U_FireFly: case UID.U_Pershing:
                case UID.G_Sdkfz222: case UID.G_Puma: case UID.G_PanzerIV: case UID.G_Panther: case UID.G_Tiger:
                case UID.S_Ba64: case UID.S_Bt7: case UID.S_T34: case UID.S_Kv1: case UID.S_T34_85: case UID.S_Kv2:
                    return new VehicleTurretController(ctx, uid, name);
                case UID.U_Jeep: case UID.U_HalfTrack: case UID.U_Calliope: case UID.U_Priest: case UID.U_GMC:
                case UID.G_Hanomag: case UID.G_StugIII: case UID.G_StrumTiger: case UID.G_Wespe:
                case UID.S_Su76: case UID.S_Bm13: case UID.S_Su100: case UID.S_Isu152:
                    return new VehicleController(ctx, uid, name);
                case UID.U_Fighter: case UID.G_Fighter: case UID.S_Fighter:
                    return new FighterController(ctx, uid, name);
                case UID.U_FighterBomb: case UID.G_FighterBomb: case UID.S_FighterBomb:
                    return new FighterBombController(ctx, uid, name);
                case UID.U_GrenadeShell: case UID.G_GrenadeShell: case UID.S_GrenadeShell:
                    return new BallisticController(ctx, uid, name, BALLISTIC_TYPE.GRENADE);
                case UID.MortarShell:
                    return new BallisticController(ctx, uid, name, BALLISTIC_TYPE.MORTAR);
                case UID.CannonBallistic: case UID.CannonBallisticHalf:
                    return new BallisticController(ctx, uid, name, BALLISTIC_TYPE.HOWITZER);
                case UID.GunProjectile:
                    return new GunProjectileController(ctx, uid, name);
                case UID.CannonProjectile:
                    return new CannonProjectileController(ctx, uid, name);
                case UID.RocketProjectile:
                    return new RocketProjectileController(ctx, uid, name);
                case UID.Mine:
                    return new MineController(ctx, uid, name);
                case UID.HQ:
                    return new HQController(ctx, uid, name);
                case UID.Barricade01: case UID.Barricade02: case UID.Obstacle:
                    return new ObstacleController(ctx, uid, name);
                case UID.None: case UID.Size:
                    Log.Error("no view for kind: " + name);
                    return new UnitController(ctx, uid, name);
                default:
                    // Riflemen, sub-machine gunners, machine-gun teams, snipers, anti-tank teams, grenadiers.
                    return new SoldierController(ctx, uid, name);
            }
        }
    }
}
