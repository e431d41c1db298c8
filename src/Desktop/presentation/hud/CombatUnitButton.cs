using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>One deck slot of the real-time HUD: picks the kind the next tap calls; greyed out while it cannot be paid.</summary>
    public sealed class CombatUnitButton
    {
        public static readonly (float R, float G, float B, float A) SELECTED_COLOUR = (0f, 1f, 0.25490198f, 1f);
        public static readonly (float R, float G, float B, float A) UNSELECTED_COLOUR = (1f, 1f, 1f, 1f);

        public readonly UID _uid;
        public readonly int _price;
        /// <summary>The price as drawn under the picture (made once: the HUD draws it every frame).</summary>
        public readonly string PriceText;
        public readonly int _slot;
        private readonly CombatUI _ui;

        public CombatUnitButton(CombatUI ui, int slot, UID uid)
        {
            _ui = ui;
            _slot = slot;
            _uid = uid;
            _price = Stat.Get(uid)?._coin ?? 0;
            PriceText = _price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>"Unit" followed by the slot number.</summary>
        public string Name => "Unit" + _slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public bool Interactable { get; private set; } = true;

        public bool IsSelected { get; private set; }

        public void Click()
        {
            if (Interactable)
                _ui.Select(_uid);
        }

        /// <summary>Once per rendered frame.</summary>
        public void Refresh()
        {
            Interactable = !_ui.Abandoned && _ui.CurrentMoney >= _price;
            IsSelected = _ui.Selected == _uid;
        }
    }
}
