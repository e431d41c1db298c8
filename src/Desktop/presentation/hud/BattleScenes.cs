namespace Steelmarch.presentation.hud
{
    /// <summary>Names of the scenes the battle screens lead to and come from.</summary>
    public static class BattleScenes
    {
        public const string GAME = "Game";
        public const string GAME_COMBAT = "GameCombat";
        public const string TACTICS = "Tactics";
        public const string LOBBY = "Lobby";
        public const string CUSTOM = "Custom";
        public const string HOME = "Home";
        public const string COMBAT_DECK = "CombatDeck";
    }
}
