using System.Collections.Generic;
using System.Globalization;
using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// One air-strike button of the real-time HUD: three uses, each after the kind's cool-down; the cover shows the
    /// cool-down still to run and the label the uses left. The budget is the one the mode grants uses from.
    /// </summary>
    public sealed class CombatSkillButton
    {
        private static readonly Dictionary<UID, CombatSkillButton> _byKind = new Dictionary<UID, CombatSkillButton>();

        public readonly UID _uid;
        public readonly int _index;
        private readonly CombatUI _ui;
        private readonly SkillBudget _own;
        private readonly System.Func<UID, SkillBudget?>? _source;

        /// <param name="source">The mode's budgets by kind (the mode may start after the HUD); without one the button keeps its own.</param>
        public CombatSkillButton(CombatUI ui, int index, UID uid, System.Func<UID, SkillBudget?>? source)
        {
            _ui = ui;
            _index = index;
            _uid = uid;
            _source = source;
            _own = new SkillBudget(Stat.Get(uid)?._attackCoolFrame ?? 0);
            _byKind[uid] = this;
            SetCount();
        }

        /// <summary>The fighter (1) or fighter-bomber (2) of a nation; None for a side without one.</summary>
        public static UID SkillKind(NATION nation, int index) => UIDExtensions.AirStrike(nation, index == 1 ? 1 : 2);

        /// <summary>"Skill" followed by 1 or 2.</summary>
        public string Name => "Skill" + _index.ToString(CultureInfo.InvariantCulture);

        private SkillBudget _budget => _source?.Invoke(_uid) ?? _own;

        public int _count => _budget._count;

        public int _startFrame => _budget._startFrame;

        public int _coolFrame => _budget._coolFrame;

        /// <summary>The cover's fill in [0, 1].</summary>
        public float Filled { get; private set; }

        public string CountText { get; private set; } = "";

        /// <summary>The uses left as drawn under the picture ("x3").</summary>
        public string UsesText { get; private set; } = "";

        private int _shownCount = -1;

        // The texts change only with the count: made again then, not every frame.
        private void SetCount()
        {
            _shownCount = _budget._count;
            CountText = _shownCount.ToString(CultureInfo.InvariantCulture);
            UsesText = "x" + CountText;
        }

        public bool IsSelected { get; private set; }

        /// <summary>The button of a skill kind, or null.</summary>
        public static CombatSkillButton? Find(UID uid) => _byKind.TryGetValue(uid, out CombatSkillButton? b) ? b : null;

        /// <summary>The mode's skill tap landed: takes a use of that kind's button. False when refused.</summary>
        public static bool Use(UID uid, int frame) => Find(uid)?.Use(frame) ?? false;

        /// <summary>Forgets the buttons of a finished battle.</summary>
        public static void Clear() => _byKind.Clear();

        public bool Use(int frame)
        {
            if (!_budget.Use(frame))
                return false;
            Refresh(frame);
            return true;
        }

        public void Click() => _ui.Select(_uid);

        /// <summary>Once per rendered frame.</summary>
        public void Refresh(int frame)
        {
            Filled = _budget.CoverFill(frame);
            if (_budget._count != _shownCount)
                SetCount();
            IsSelected = _ui.Selected == _uid;
        }
    }
}
