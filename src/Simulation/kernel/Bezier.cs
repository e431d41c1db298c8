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
        /// ret = p1·(1-mu)² + 2·p2·(1-mu)·mu + p3·mu²; ret must not be one of the inputs. A float local alone
        /// does not pin the precision (the runtime may hold it in a wider register), so every step is narrowed
        /// with an explicit cast, and each operation stands alone so nothing can be fused.
        /// </summary>
        public static void Bezier3(Bezier p1, Bezier p2, Bezier p3, float mu, Bezier ret)
        {
            float a = (float)(1f - mu);
            float aa = (float)(a * a);
            float mm = (float)(mu * mu);
            ret.x = Axis(p1.x, p2.x, p3.x, a, aa, mu, mm);
            ret.y = Axis(p1.y, p2.y, p3.y, a, aa, mu, mm);
            ret.z = Axis(p1.z, p2.z, p3.z, a, aa, mu, mm);
        }

        private static float Axis(float v1, float v2, float v3, float a, float aa, float mu, float mm)
        {
            float t1 = (float)(v1 * aa);
            float twice = (float)(v2 + v2);
            float ta = (float)(twice * a);
            float t2 = (float)(ta * mu);
            float t3 = (float)(v3 * mm);
            float s = (float)(t1 + t2);
            float r = (float)(s + t3);
            return r;
        }
    }
}
