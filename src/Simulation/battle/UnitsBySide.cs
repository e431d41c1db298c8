using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// The living combat units of each fighting side, in creation order. Only kinds whose properties have
    /// physics set enter; the ON_DIE message takes a unit out, before any later receiver sees the message.
    /// </summary>
    public sealed class UnitsBySide : IReceiver
    {
        private static readonly List<BaseUnit> _empty = new List<BaseUnit>();

        public readonly List<BaseUnit>[] _units = { new List<BaseUnit>(), new List<BaseUnit>() };

        public void Init()
        {
            _units[(int)SIDE.UP].Clear();
            _units[(int)SIDE.DOWN].Clear();
            GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, this);
        }

        public void Add(BaseUnit unit)
        {
            if (unit._side == SIDE.UP || unit._side == SIDE.DOWN)
            {
                _units[(int)unit._side].Add(unit);
                Grid.Join(unit, (int)unit._side);
            }
        }

        /// <summary>The live list of UP or DOWN; any other side gets an empty list.</summary>
        public List<BaseUnit> GetUnitList(SIDE side)
        {
            if (side != SIDE.UP && side != SIDE.DOWN)
            {
                _empty.Clear();
                return _empty;
            }
            return _units[(int)side];
        }

        public int GetUnitCount(SIDE side)
        {
            return side == SIDE.UP || side == SIDE.DOWN ? _units[(int)side].Count : 0;
        }

        public void OnMessage(MESSAGE_TYPE messageType, object obj)
        {
            if (messageType != MESSAGE_TYPE.ON_DIE || obj is not int[] param || param.Length < 3)
            {
                return;
            }
            var side = (SIDE)param[1];
            if (side != SIDE.UP && side != SIDE.DOWN)
            {
                return;
            }
            List<BaseUnit> list = _units[(int)side];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i]._id == param[0])
                {
                    Grid.Leave(list[i]);
                    list.RemoveAt(i);
                }
            }
        }
    }
}
