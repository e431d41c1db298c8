namespace game
{
    /// <summary>
    /// The property record of one unit kind. The balance table holds one shared, read-only record per kind;
    /// munitions fill records of their own from it (Copy) before changing them. Lengths are hundredths of a
    /// world unit, angles hundredths of a degree, times frames at 25 per second.
    /// </summary>
    public class Props
    {
        public UID _uid;
        public UNIT_TYPE _type;
        public ATTACK_TYPE _attackType;
        public int _width;
        public int _hp;
        public int _damageH;
        public int _damageL;
        public int _damageM;
        public int _damageB;
        public int _speed;
        public int _rotateSpeed;
        public int _minRange;
        public int _maxRange;
        public int _attackCoolFrame;
        public int _attackStartFrame;
        public int _multiFireCoolFrame;
        public int _multiFireSize;
        public int _destroyDelayFrame;
        public int _radius;
        public int _coin;
        public int _weight;
        public int _firePosX;
        public int _firePosY;
        public int _firePosHeight;
        public int _muzzleVelocity;
        public int _scatter;
        public int _accuracy;
        public bool _turret;
        public bool _physics;
        public UID _deploy;
        public UID _arm2uid;
        public int _arm2count;
        public TIER _tier;
        public NATION _nation;
        public int _criticalRatio;
        public int _criticalDamage;
        public int _gem;

        /// <summary>The member name of the kind, e.g. "U_Rifle".</summary>
        public string Name => Util.GetName(_uid);

        /// <summary>Copies every field of <paramref name="rhs"/> into this record.</summary>
        public void Copy(Props rhs)
        {
            _uid = rhs._uid;
            _type = rhs._type;
            _attackType = rhs._attackType;
            _width = rhs._width;
            _hp = rhs._hp;
            _damageH = rhs._damageH;
            _damageL = rhs._damageL;
            _damageM = rhs._damageM;
            _damageB = rhs._damageB;
            _speed = rhs._speed;
            _rotateSpeed = rhs._rotateSpeed;
            _minRange = rhs._minRange;
            _maxRange = rhs._maxRange;
            _attackCoolFrame = rhs._attackCoolFrame;
            _attackStartFrame = rhs._attackStartFrame;
            _multiFireCoolFrame = rhs._multiFireCoolFrame;
            _multiFireSize = rhs._multiFireSize;
            _destroyDelayFrame = rhs._destroyDelayFrame;
            _radius = rhs._radius;
            _coin = rhs._coin;
            _weight = rhs._weight;
            _firePosX = rhs._firePosX;
            _firePosY = rhs._firePosY;
            _firePosHeight = rhs._firePosHeight;
            _muzzleVelocity = rhs._muzzleVelocity;
            _scatter = rhs._scatter;
            _accuracy = rhs._accuracy;
            _turret = rhs._turret;
            _physics = rhs._physics;
            _deploy = rhs._deploy;
            _arm2uid = rhs._arm2uid;
            _arm2count = rhs._arm2count;
            _tier = rhs._tier;
            _nation = rhs._nation;
            _criticalRatio = rhs._criticalRatio;
            _criticalDamage = rhs._criticalDamage;
            _gem = rhs._gem;
        }
    }
}
