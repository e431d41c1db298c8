using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>Colours of a nation's uniforms and vehicles, and of the two sides' markers.</summary>
    public sealed class Palette
    {
        public Color Uniform;
        public Color Trousers;
        public Color Helmet;
        public Color Skin = new(214, 170, 130, 255);
        public Color Gear = new(84, 70, 48, 255);
        public Color Vehicle;
        public Color VehicleDark;
        public Color Track = new(46, 44, 40, 255);
        public Color Metal = new(58, 58, 60, 255);
        public Color Wood = new(110, 78, 48, 255);
        public Color Aircraft;
        public Color AircraftBelly;

        public static readonly Palette USA = new()
        {
            Uniform = new Color(112, 104, 66, 255),
            Trousers = new Color(124, 112, 80, 255),
            Helmet = new Color(84, 90, 54, 255),
            // Olive drab, browner than the Soviet green.
            Vehicle = new Color(98, 98, 56, 255),
            VehicleDark = new Color(72, 72, 40, 255),
            Aircraft = new Color(92, 98, 62, 255),
            AircraftBelly = new Color(150, 152, 150, 255),
        };

        /// <summary>German grey (early vehicles, uniforms).</summary>
        public static readonly Palette GER = new()
        {
            Uniform = new Color(98, 104, 94, 255),
            Trousers = new Color(88, 92, 86, 255),
            Helmet = new Color(76, 80, 78, 255),
            Vehicle = new Color(84, 88, 92, 255),
            VehicleDark = new Color(60, 62, 66, 255),
            Aircraft = new Color(88, 98, 80, 255),
            AircraftBelly = new Color(140, 160, 180, 255),
        };

        /// <summary>German dark yellow with green stripes (late vehicles).</summary>
        public static readonly Palette GER_LATE = new()
        {
            Uniform = GER.Uniform,
            Trousers = GER.Trousers,
            Helmet = GER.Helmet,
            Vehicle = new Color(180, 156, 98, 255),
            VehicleDark = new Color(84, 98, 58, 255),
            Aircraft = GER.Aircraft,
            AircraftBelly = GER.AircraftBelly,
        };

        public static readonly Palette SOV = new()
        {
            // Pale khaki tunics and a deep green on the vehicles, apart from the American olive drab.
            Uniform = new Color(146, 134, 90, 255),
            Trousers = new Color(104, 100, 70, 255),
            Helmet = new Color(62, 88, 56, 255),
            Vehicle = new Color(58, 86, 52, 255),
            VehicleDark = new Color(40, 62, 36, 255),
            Aircraft = new Color(76, 94, 56, 255),
            AircraftBelly = new Color(140, 170, 190, 255),
        };

        public static readonly Palette NEUTRAL = new()
        {
            Uniform = new Color(120, 110, 90, 255),
            Trousers = new Color(100, 92, 80, 255),
            Helmet = new Color(90, 90, 90, 255),
            Vehicle = new Color(120, 116, 104, 255),
            VehicleDark = new Color(86, 82, 74, 255),
            Aircraft = new Color(120, 120, 120, 255),
            AircraftBelly = new Color(160, 160, 160, 255),
        };

        /// <summary>The marker of the player's own units: blue, whichever side the player sits on.</summary>
        public static readonly Color OWN = new(40, 120, 255, 255);

        /// <summary>The marker of the opponent's units: red.</summary>
        public static readonly Color ENEMY = new(240, 50, 36, 255);

        /// <summary>The lower side's marker when nobody in particular watches (developer scenes).</summary>
        public static readonly Color SIDE_DOWN = OWN;

        public static readonly Color SIDE_UP = ENEMY;

        public static readonly Color WHITE_STAR = new(236, 236, 228, 255);
        public static readonly Color RED_STAR = new(200, 30, 26, 255);
    }
}
