namespace d2
{
    /// <summary>
    /// A point of a quadratic flight path (x and z on the ground, y the height), evaluated in single precision
    /// in a fixed operation order so that every machine computes the same floats.
    /// </summary>
    public sealed class Bezier
    {
        public float x;
        public float y;
        public float z;

        public void Set(int x, int y, int z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        public void Set(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        /// <summary>
        /// ret = p1·(1-mu)² + 2·p2·(1-mu)·mu + p3·mu²; ret must not be one of the inputs. Every step is kept in a
        /// float local so that nothing is fused or carried in wider precision.
        /// </summary>
        public static void Bezier3(Bezier p1, Bezier p2, Bezier p3, float mu, Bezier ret)
        {
            float a = 1f - mu;
            float aa = a * a;
            float mm = mu * mu;
            ret.x = Axis(p1.x, p2.x, p3.x, a, aa, mu, mm);
            ret.y = Axis(p1.y, p2.y, p3.y, a, aa, mu, mm);
            ret.z = Axis(p1.z, p2.z, p3.z, a, aa, mu, mm);
        }

        private static float Axis(float v1, float v2, float v3, float a, float aa, float mu, float mm)
        {
            float t1 = v1 * aa;
            float twice = v2 + v2;
            float ta = twice * a;
            float t2 = ta * mu;
            float t3 = v3 * mm;
            float s = t1 + t2;
            float r = s + t3;
            return r;
        }
    }
}
