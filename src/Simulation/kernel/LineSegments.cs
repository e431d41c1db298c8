namespace d2
{
    /// <summary>
    /// Crossing test of two segments; numerators in 32-bit ints, divisions in single precision, each quotient
    /// narrowed with an explicit cast so no runtime may keep it wider.
    /// </summary>
    public static class LineSegments
    {
        /// <summary>Whether segment p0-p1 and segment p2-p3 cross; parallel or collinear segments never do.</summary>
        public static bool CheckIntersect(Vector p0, Vector p1, Vector p2, Vector p3)
        {
            int s1x = p1._x - p0._x;
            int s1y = p1._y - p0._y;
            int s2x = p3._x - p2._x;
            int s2y = p3._y - p2._y;
            int den = s1x * s2y - s1y * s2x;
            if (den == 0)
            {
                return false;
            }
            int ex = p0._x - p2._x;
            int ey = p0._y - p2._y;
            float fden = (float)den;
            float a = (float)((float)(ey * s1x - ex * s1y) / fden);
            if (a < 0 || a > 1)
            {
                return false;
            }
            float b = (float)((float)(ey * s2x - ex * s2y) / fden);
            return b >= 0 && b <= 1;
        }
    }
}
