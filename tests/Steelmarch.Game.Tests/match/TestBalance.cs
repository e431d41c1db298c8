using System.Collections.Generic;
using System.IO;
using System.Text;
using game;

/// <summary>A small balance table written in the shipped file's layout and loaded into the battle's property table.</summary>
public static class TestBalance
{
    public sealed class Row
    {
        public UID Uid;
        public int Coin = 100;
        public TIER Tier = TIER.S;
        public bool Physics = true;
        public int AttackCoolFrame = 25;
        public int Hp = 100;
    }

    public static Row R(UID uid, int coin = 100, TIER tier = TIER.S, bool physics = true, int cool = 25)
        => new Row { Uid = uid, Coin = coin, Tier = tier, Physics = physics, AttackCoolFrame = cool };

    private static void Text(BinaryWriter w, string s)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        w.Write(b.Length);
        w.Write(b);
    }

    public static byte[] Bytes(IReadOnlyList<Row> rows)
    {
        MemoryStream ms = new MemoryStream();
        BinaryWriter w = new BinaryWriter(ms);
        w.Write(rows.Count);
        foreach (Row r in rows)
        {
            Text(w, r.Uid.ToString());
            Text(w, "H");
            Text(w, "G");
            w.Write(100);           // width
            w.Write(r.Hp);          // hp
            w.Write(10); w.Write(10); w.Write(10); w.Write(10); // damage H L M B
            w.Write(0);             // speed
            w.Write(100);           // rotateSpeed
            w.Write(0);             // minRange
            w.Write(100);           // maxRange
            w.Write(r.AttackCoolFrame);
            w.Write(0);             // attackStartFrame
            w.Write(0);             // multiFireCoolFrame
            w.Write(1);             // multiFireSize
            w.Write(25);            // destroyDelayFrame
            w.Write(0);             // radius
            w.Write(r.Coin);
            w.Write(100);           // weight
            w.Write(0); w.Write(0); w.Write(0); // firePos x y height
            w.Write(0);             // muzzleVelocity
            w.Write(0);             // scatter
            w.Write(100);           // accuracy
            w.Write(0);             // turret
            w.Write(r.Physics ? 1 : 0);
            Text(w, "");            // deploy
            Text(w, "");            // arm2uid
            w.Write(0);             // arm2count
            Text(w, r.Tier.ToString());
            w.Write(0); w.Write(0); // critical ratio, damage
            w.Write(0);             // gem
        }
        w.Flush();
        return ms.ToArray();
    }

    public static void Load(params Row[] rows) => Assert.True(Stat.LoadData(Bytes(rows)));
}
