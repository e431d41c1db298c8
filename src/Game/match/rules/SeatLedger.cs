using System.Collections.Generic;
using game;

namespace Steelmarch.match.rules
{
    /// <summary>
    /// One seat's orders in a real-time match, as the rules see them: judges each call in call-frame order and
    /// books the ones it accepts (coins spent, air-strike uses). A call is accepted when its kind is in the
    /// seat's deck or is one of its nation's two air strikes, its call frame belongs to the sync point it came
    /// with and does not go back in time, and then: a unit enters on the seat's entry line inside the field
    /// and is paid for from the coins granted by its call frame; an air strike hits a point of the field and
    /// has a use left whose cool-down has passed. The server keeps one per seat over what each player sends;
    /// each game keeps one per seat over what the server relays, so both games accept the same units.
    /// </summary>
    public sealed class SeatLedger
    {
        private readonly SIDE _side;
        private readonly PriceList _prices;
        private readonly bool[] _allowed = new bool[(int)UID.Size];
        private readonly Dictionary<UID, SkillBudget> _skills = new Dictionary<UID, SkillBudget>();
        private int _lastFrame = -1;

        public SeatLedger(SIDE side, NATION nation, IEnumerable<int> deck, PriceList prices)
        {
            _side = side;
            _prices = prices;
            foreach (int uid in deck)
            {
                if (OrderRules.IsDeckKind(uid))
                {
                    _allowed[uid] = true;
                }
            }
            if (OrderRules.IsNation((int)nation))
            {
                foreach (UID strike in new[] { OrderRules.Fighter(nation), OrderRules.FighterBomb(nation) })
                {
                    _allowed[(int)strike] = true;
                    _skills[strike] = new SkillBudget(prices.CoolFrames(strike));
                }
            }
        }

        public SIDE Side => _side;

        public int Spent { get; private set; }

        public int Accepted { get; private set; }

        public int Refused { get; private set; }

        /// <summary>Coins the seat still holds at <paramref name="frame"/> after what it has spent.</summary>
        public int CoinsAt(int frame) => OrderRules.CoinsGrantedBy(frame) - Spent;

        /// <summary>Uses left of an air strike of the seat (0 for any other kind).</summary>
        public int UsesLeft(UID uid) => _skills.TryGetValue(uid, out SkillBudget? b) ? b._count : 0;

        /// <summary>
        /// Judges one call that came with sync point <paramref name="sync"/>: null when it is accepted (and then
        /// booked), otherwise why it is refused (and counted).
        /// </summary>
        public string? Judge(int uid, int frame, int x, int y, int sync)
        {
            string? why = Why(uid, frame, x, y, sync);
            if (why != null)
            {
                Refused++;
                return why;
            }
            Accepted++;
            _lastFrame = frame;
            UID kind = (UID)uid;
            if (_skills.TryGetValue(kind, out SkillBudget? budget))
            {
                budget.Use(frame);
            }
            else
            {
                Spent += _prices.Coin(kind);
            }
            return null;
        }

        private string? Why(int uid, int frame, int x, int y, int sync)
        {
            if (uid <= 0 || uid >= (int)UID.Size || !_allowed[uid])
            {
                return "kind " + uid + " is not in the seat's deck";
            }
            if (!OrderRules.FrameBelongs(frame, sync))
            {
                return "call frame " + frame + " does not belong to sync point " + sync;
            }
            if (frame < _lastFrame)
            {
                return "call frame " + frame + " is before the previous call's " + _lastFrame;
            }
            UID kind = (UID)uid;
            if (_skills.TryGetValue(kind, out SkillBudget? budget))
            {
                if (!OrderRules.OnField(x, y))
                {
                    return "air strike at (" + x + ", " + y + ") is off the field";
                }
                if (budget._count <= 0)
                {
                    return "no use of " + kind + " left";
                }
                if (!budget.CanUse(frame))
                {
                    return kind + " is cooling down until frame " + (budget._startFrame + budget._coolFrame);
                }
                return null;
            }
            if (y != OrderRules.EntryY(_side) || x < -OrderRules.FIELD_HALF_WIDTH || x > OrderRules.FIELD_HALF_WIDTH)
            {
                return "unit at (" + x + ", " + y + ") is off the " + _side + " entry line";
            }
            if (!_prices.Has(kind))
            {
                return "kind " + kind + " has no price";
            }
            int coin = _prices.Coin(kind);
            if (CoinsAt(frame) < coin)
            {
                return kind + " costs " + coin + ", the seat holds " + CoinsAt(frame) + " at frame " + frame;
            }
            return null;
        }
    }
}
