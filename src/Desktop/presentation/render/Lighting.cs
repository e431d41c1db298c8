/*
 * Holds the light direction, light colours and haze for a scene, as default field values plus
 * presets that override some of them. The presets are shared mutable objects: writing to a field
 * of Summer changes it for every holder of Summer.
 */
using System.Numerics;

namespace Steelmarch.presentation.render
{
    /// <summary>Sun, sky and haze of a scenery.</summary>
    public sealed class Lighting
    {
        /// <summary>
        /// Points downwards, y being negative, and is not quite unit length: -0.45, -0.8 and 0.35
        /// give about 0.98.
        /// </summary>
        public Vector3 SunDirection = new(-0.45f, -0.8f, 0.35f);
        public Vector3 Sun = new(0.95f, 0.9f, 0.8f);
        public Vector3 Sky = new(0.55f, 0.6f, 0.68f);
        public Vector3 Ground = new(0.3f, 0.28f, 0.22f);
        public Vector3 Fog = new(0.62f, 0.66f, 0.66f);
        public float FogDensity = 0.006f;

        public static readonly Lighting Summer = new();

        /// <summary>
        /// Sets no SunDirection, so it keeps the default one that Summer also has.
        /// </summary>
        public static readonly Lighting Desert = new()
        {
            Sun = new Vector3(1.05f, 0.95f, 0.78f),
            Sky = new Vector3(0.62f, 0.6f, 0.58f),
            Ground = new Vector3(0.42f, 0.36f, 0.26f),
            Fog = new Vector3(0.82f, 0.74f, 0.6f),
            FogDensity = 0.008f,
        };

        public static readonly Lighting Winter = new()
        {
            SunDirection = new Vector3(-0.5f, -0.6f, 0.5f),
            Sun = new Vector3(0.8f, 0.82f, 0.9f),
            Sky = new Vector3(0.6f, 0.66f, 0.78f),
            Ground = new Vector3(0.42f, 0.44f, 0.5f),
            Fog = new Vector3(0.78f, 0.8f, 0.86f),
            FogDensity = 0.012f,
        };

        public static readonly Lighting Ruins = new()
        {
            SunDirection = new Vector3(-0.3f, -0.7f, 0.6f),
            Sun = new Vector3(0.85f, 0.78f, 0.68f),
            Sky = new Vector3(0.5f, 0.52f, 0.55f),
            Ground = new Vector3(0.3f, 0.27f, 0.24f),
            Fog = new Vector3(0.55f, 0.53f, 0.5f),
            FogDensity = 0.01f,
        };
    }
}
