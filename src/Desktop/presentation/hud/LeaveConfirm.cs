using System;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// The "leave battle?" question that Esc and the battle's leave buttons ask first. An offline battle waits
    /// while it is open (paused by it, and running again when the player stays); an online one goes on.
    /// </summary>
    public sealed class LeaveConfirm
    {
        public const string ID = "LeaveBattle";

        private readonly Func<bool> _pause;
        private readonly Action _resume;
        private bool _pausedByUs;

        /// <param name="pause">Pauses the battle when it can be paused and is running; true when it did.</param>
        /// <param name="resume">Runs the battle again.</param>
        public LeaveConfirm(Func<bool> pause, Action resume)
        {
            _pause = pause;
            _resume = resume;
        }

        public bool Visible { get; private set; }

        public void Open()
        {
            if (Visible)
                return;
            Visible = true;
            _pausedByUs = _pause();
            d2.Log.Info("leave battle? asked");
        }

        /// <summary>The player stays: the question closes and a battle it paused runs again.</summary>
        public void Stay()
        {
            if (!Visible)
                return;
            Visible = false;
            if (_pausedByUs)
                _resume();
            _pausedByUs = false;
            d2.Log.Info("leave battle? stayed");
        }

        /// <summary>Closes without resuming (the battle ended meanwhile, or the player leaves).</summary>
        public void Dismiss()
        {
            Visible = false;
            _pausedByUs = false;
        }

        public void Draw(Ui ui, float w, float h, Action leave)
        {
            if (!Visible)
                return;
            if (ui.OpenPopupId != ID)
                ui.OpenPopup(ID);
            if (!ui.BeginPopup(ID, HudLayout.Confirm(w, h), Lang.Get(LangKeys.LEAVE_BATTLE), w, h))
                return;
            if (ui.Button(HudLayout.ConfirmButton(0, w, h), Lang.Get(LangKeys.LEAVE)))
            {
                Dismiss();
                ui.ClosePopup();
                d2.Log.Info("leave battle? left");
                leave();
            }
            else if (ui.Button(HudLayout.ConfirmButton(1, w, h), Lang.Get(LangKeys.STAY)))
            {
                Stay();
                ui.ClosePopup();
            }
            ui.EndPopup();
        }
    }
}
