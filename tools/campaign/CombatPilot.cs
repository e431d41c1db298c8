using System.Numerics;
using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// The computer opponent's rule played through the DOWN player's own controls: between two rendered frames
    /// it picks one random affordable kind of its deck, selects that card on the combat HUD and taps a random
    /// point of the field, so its coins, queue and entry line go through the same path as a player's taps.
    /// </summary>
    public sealed class CombatPilot : ICombatUI, IBattleInput
    {
        private readonly SysRand _rand;
        private readonly List<UID> _deck = new List<UID>();
        private readonly List<UID> _temp = new List<UID>();
        private Action<Vector2>? _tap;
        private UID _selected = UID.None;

        public CombatPilot(SysRand rand, List<UnitInfo> deck)
        {
            _rand = rand;
            foreach (UnitInfo u in deck)
            {
                _deck.Add(u.uid);
            }
        }

        public int Calls { get; private set; }

        /// <summary>One decision: at most one unit called.</summary>
        public void Think(GameCombatPve combat)
        {
            if (combat.MatchEnded || _tap == null)
            {
                return;
            }
            int money = combat.GetMoney(SIDE.DOWN);
            _temp.Clear();
            foreach (UID k in _deck)
            {
                Props? p = Stat.Get(k);
                if (p != null && p._coin <= money)
                {
                    _temp.Add(k);
                }
            }
            if (_temp.Count == 0)
            {
                return;
            }
            _rand.ShuffleSysRand(_temp);
            _selected = _temp[0];
            int x = _rand.SysRandNext(GameCombatPve.FIELD_MIN_X, GameCombatPve.FIELD_MAX_X);
            _tap(new Vector2(x, 0));
            Calls++;
        }

        // The "screen" of this pilot is the field itself: a tap's x is the entry point in hundredths.
        public bool ScreenToGround(Vector2 screenPos, out Vector3 worldPos)
        {
            worldPos = new Vector3(screenPos.X / 100f, 0f, GameCombatPve.DOWN_UNIT_Y / 100f);
            return true;
        }

        public void SetTapHandlers(Action<Vector2>? tap, Action<Vector2>? doubleTap) => _tap = tap;

        public void DisableGroupSelection()
        {
        }

        public UID Selected => _selected;

        public void ShowMessage(string text)
        {
        }

        public void HideMessage()
        {
        }

        public void End(string messageKey)
        {
        }

        public void ShowTimedMessage(string text)
        {
        }

        public void SetMoney(SIDE side, int money)
        {
        }

        public void SetReinforcement(int totalFrame, int remainFrame)
        {
        }

        public void SetHP(SIDE side, int totalHP, int hp)
        {
        }

        public void SetNextGoldInfo(int gold)
        {
        }

        public void SetNextFinishedInfo()
        {
        }

        public void SetNextInfo(string text)
        {
        }

        public void SetRoundInfo(int cur, int total)
        {
        }

        public void EnqueueUnit(UID uid)
        {
        }

        public void DequeueUnit(UID uid)
        {
        }

        public void ShowCursor(Vector2 screenPos)
        {
        }
    }
}
