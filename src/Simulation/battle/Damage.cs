using System;
using d2;

namespace game
{
    /// <summary>
    /// What one attacking kind does to each target class. One record per kind, shared by its units and the
    /// munitions they release, never changed once built.
    /// </summary>
    public class Damage
    {
        public static readonly int UNIT_SIZE = Enum.GetValues<UNIT_TYPE>().Length;

        // The cache of shared records by kind.
        private static readonly Damage?[] _damageMap = new Damage?[(int)UID.Size + 1];

        public ATTACK_TYPE _attackType;
        public readonly int[] _damages = new int[UNIT_SIZE];
        public int _criticalRatio;
        public int _criticalDamage;

        public Damage()
        {
        }

        public Damage(Props props)
        {
            Set(props);
        }

        public ATTACK_TYPE AttackType => _attackType;

        public void Set(Props props)
        {
            _attackType = props._attackType;
            for (int t = 0; t < UNIT_SIZE; t++)
            {
                _damages[t] = GetDamage(props, (UNIT_TYPE)t);
            }
            _criticalRatio = props._criticalRatio;
            _criticalDamage = props._criticalDamage;
        }

        /// <summary>Damage of a kind to a target class; classes A and E have no column and take 0.</summary>
        public static int GetDamage(Props props, UNIT_TYPE hitterType)
        {
            switch (hitterType)
            {
                case UNIT_TYPE.H: return props._damageH;
                case UNIT_TYPE.L: return props._damageL;
                case UNIT_TYPE.M: return props._damageM;
                case UNIT_TYPE.B: return props._damageB;
                default: return 0;
            }
        }

        /// <summary>The shared record of the attacker's kind, built on first use.</summary>
        public static Damage GetDamageObj(Props attackerProps)
        {
            int i = (int)attackerProps._uid;
            if (i < 0 || i >= _damageMap.Length)
            {
                return new Damage(attackerProps);
            }
            return _damageMap[i] ??= new Damage(attackerProps);
        }

        /// <summary>Forgets the shared records; the balance table does this when it is replaced, so no record
        /// outlives the numbers it was built from.</summary>
        public static void ClearCache()
        {
            Array.Clear(_damageMap);
        }

        /// <summary>
        /// The damage this record does to <paramref name="hitter"/>. With a critical ratio, one draw: at or
        /// below the ratio the hit is critical and does criticalDamage percent, truncated.
        /// </summary>
        public int Calc(BaseUnit hitter, out bool critical)
        {
            int t = (int)hitter._props._type;
            int damage = t >= 0 && t < UNIT_SIZE ? _damages[t] : 0;
            if (_criticalRatio != 0)
            {
                int r = Rand.Next(100);
                if (r <= _criticalRatio)
                {
                    critical = true;
                    return _criticalDamage * damage / 100;
                }
            }
            critical = false;
            return damage;
        }
    }
}
