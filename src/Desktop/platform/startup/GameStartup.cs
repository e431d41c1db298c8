using System;
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Platform.Prefs;
using Steelmarch.presentation;
using Steelmarch.presentation.battle;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.launcher;
using Steelmarch.platform.settings;
using Steelmarch.presentation.screens;
using Steelmarch.presentation.screens.home;
using Steelmarch.presentation.screens.splash;
using Steelmarch.presentation.screens.custom;
using Steelmarch.presentation.screens.levelmap;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// The game's start-up: the profile and the language table, the balance data, the match server settings, the
    /// battle scenes and the launcher, and the first scene the command line asks for.
    /// </summary>
    public static class GameStartup
    {
        public const string BALANCE = "Data/balance";
        public const string LANG = "Data/lang";

        /// <summary>
        /// True when <see cref="Prepare"/> failed on the game's own data (balance, language or stage file) rather than
        /// on the command line: the player is shown the reason in the window, and the game ends non-zero.
        /// </summary>
        public static bool DataFailed { get; private set; }

        /// <summary>Sets the same battle up once more (the soak run); null when the start is not a battle of armies.</summary>
        public static Func<string?>? Again { get; private set; }

        /// <summary>
        /// The short battle that runs the simulation's code once before any screen uses it (see BattleWarmUp): on
        /// this thread, before the first scene, so nothing else touches the battle's state meanwhile.
        /// </summary>
        private static void WarmUpBattle()
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int frames = BattleWarmUp.Run();
            Log.Info("warm-up battle: " + frames + " frames in " + System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }

        /// <summary>
        /// Everything that needs no window: reads the profile and data, checks the armies the options name and fills
        /// the match configuration. Returns the first scene, or null with the reasons in <paramref name="errors"/>.
        /// </summary>
        public static string? Prepare(StartOptions options, List<string> errors)
        {
            DataFailed = false;
            try
            {
                if (options.Profile != null)
                    DesktopProfile.Open(options.Profile, Environment.GetEnvironmentVariable(Steelmarch.progression.storage.ProfileKey.SETTING), SystemClock.INSTANCE);
                else
                    DesktopProfile.Open(SystemClock.INSTANCE);
            }
            catch (Steelmarch.progression.storage.ProfileInUseException e)
            {
                // Two games on one profile would each overwrite the other's progress.
                errors.Add(e.Message);
                return null;
            }
            GameData.CheckMigration();
            AnalyticsLog.Install(DesktopProfile.Storage?.Folder
                ?? Steelmarch.progression.storage.ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), Environment.GetEnvironmentVariable);
            Initializer.ReadResource = Assets.ReadBytes;
            Initializer.ApplyFrameSettings = Engine.ApplyFrameSettings;
            Initializer.VSyncWanted = () => FrontSettings.VSync;
            try
            {
                Initializer.Init();
            }
            catch (InitializerException e)
            {
                // The player sees the message and the file on the error screen; the game then ends non-zero.
                errors.Add(e.Message);
                if (e.Message == Initializer.LANG_FAILED)
                    errors.Add("assets/" + LANG + ": " + Lang.Problem);
                else
                    errors.Add("assets/" + BALANCE + (Assets.Find(BALANCE) == null ? " is missing" : " is damaged"));
                DataFailed = true;
                return null;
            }
            WarmUpBattle();
            GameTactics.ObstacleUnitFactory ??= ObstacleUnit.Create;
            BattleScene.Analytics ??= AnalyticsLog.INSTANCE;
            MissionItem.Analytics ??= AnalyticsLog.INSTANCE;

            MatchInfo._gameIp = options.ServerHost ?? ServerAddress.DEFAULT_HOST;
            MatchInfo._gamePort = options.ServerHost != null ? options.ServerPort : ServerAddress.DEFAULT_GAME_PORT;
            MatchInfo._timePort = options.ServerHost != null ? options.TimePort : ServerAddress.DEFAULT_TIME_PORT;
            // The remote settings may move the match server, unless the command line named one.
            SplashInitializer.KeepMatchServer = options.ServerHost != null;
            Uri settingsUrl = options.SettingsUrl;
            EmbeddedServer.SettingsUrl = settingsUrl;
            RemoteSettingsService.Open(settingsUrl, GameData.PlainStorage, NotificationHub.Default,
                () => EmbeddedServer.EnsureForSettingsAsync(settingsUrl, MatchInfo._gameIp, MatchInfo._gamePort, MatchInfo._timePort).Wait(TimeSpan.FromSeconds(20)));

            // The player's nation counts on every road in, the launcher's included.
            MatchInfo.Down._nation = options.Nation;

            if (options.Replay != null)
            {
                string? refusal = Steelmarch.presentation.screens.replays.ReplayLaunch.Prepare(options.Replay);
                if (refusal != null)
                {
                    errors.Add(refusal);
                    return null;
                }
                return Steelmarch.presentation.screens.replays.ReplayScene.NAME;
            }

            switch (options.Start)
            {
                case null:
                case "home":
                    return SplashScene.NAME;
                case "dev":
                    return StartScenes.LAUNCHER;
                case "sandbox":
                    return Scenes.EFFECT_SANDBOX;
                case "shop":
                    return Steelmarch.presentation.screens.shop.ShopScene.NAME;
                case "stat":
                    return StatUI.SCENE;
                case "deck":
                    GameData.IsBattlePvPMode = options.Pvp;
                    return Steelmarch.presentation.screens.deck.CombatDeckUI.SCENE;
                case "tactics":
                    return MatchStarts.Tactics();
                case "combat":
                    return MatchStarts.Combat(options.Nation);
                case "online":
                    LauncherScene.AutoOnline = true;
                    MatchInfo.Down._nation = options.Nation;
                    return StartScenes.FIRST;
                case "level":
                {
                    if (!stage.StageLoader.TryLoad(AssetResources.INSTANCE, options.Level, out stage.StageData? level, out string why) || level == null)
                    {
                        errors.Add("level " + options.Level + ": " + why);
                        DataFailed = true;
                        return null;
                    }
                    List<UnitInfo>? army = options.Army != null ? PlayerArmy.Load(options.Army, errors) : SolutionArmies.Load(options.Level, errors);
                    if (army == null)
                        return null;
                    int cost = MatchStarts.Cost(army);
                    if (options.Army != null && cost > level.salary && !options.AnySalary)
                    {
                        errors.Add(options.Army + ": the army costs " + cost + ", more than level " + options.Level + "'s salary of " + level.salary
                            + " (--any-salary lifts the limit for testing)");
                        return null;
                    }
                    Again = () => MatchStarts.Level(options.Level, options.Nation, new List<UnitInfo>(army), new List<string>());
                    return MatchStarts.Level(options.Level, options.Nation, army, errors);
                }
                case "lobby":
                    // The lobby opens on the level asked for (a level not reached yet shows its lock).
                    if (options.Level != 0)
                        GameData.SetCurrentLevel(options.Level);
                    return SetupScenes.LOBBY;
                case "custom":
                {
                    // The custom setup opens, with the two armies placed when files name them.
                    if (options.Army == null || options.UpArmy == null)
                        return SetupScenes.CUSTOM;
                    List<UnitInfo>? left = PlayerArmy.Load(options.Army, errors);
                    List<UnitInfo>? right = PlayerArmy.Load(options.UpArmy, errors);
                    if (left == null || right == null)
                        return null;
                    CustomManager.ClearCache();
                    CustomManager._downCache.AddRange(left);
                    // Army files stand on the lower half; the right army stands mirrored in the upper half of the setup.
                    foreach (UnitInfo u in right)
                        CustomManager._upCache.Add(new UnitInfo(u.uid, -u.pos._x, -u.pos._y));
                    return SetupScenes.CUSTOM;
                }
            }
            errors.Add("unknown start: " + options.Start);
            return null;
        }

        /// <summary>
        /// The rewarded adverts of every screen: the advert manager with our house advert network, whose clips the
        /// window plays over the current screen.
        /// </summary>
        private static void InstallAdverts(Engine engine)
        {
            if (GameAds.Rewarded is HubRewardedAds)
                return;
            var overlay = new Steelmarch.platform.ads.HouseAdOverlay(engine);
            engine.Cover = overlay;
            HouseAdConfig.Overrides = engine.Options.Settings;
            AdsManager.Instance.Register(new HouseAdsNetwork(HouseAdConfig.Current, overlay, NotificationHub.Default, Steelmarch.platform.ads.HouseAdOverlay.Now),
                HouseAdsNetwork.Zones());
            GameAds.Rewarded = new HubRewardedAds(AdsManager.Instance);
        }

        /// <summary>Registers the battle scenes and the launcher with the window's scene registry.</summary>
        public static void RegisterScenes(Engine engine, StartOptions options)
        {
            InstallAdverts(engine);
            Func<string, bool> load = name => engine.Scenes.Has(name) && (engine.Scenes.LoadAsync(name) || engine.Scenes.Load(name));
            engine.Scenes.Register(BattleScenes.GAME, () => new BattleScene(engine, BattleScenes.GAME, load));
            engine.Scenes.Register(BattleScenes.GAME_COMBAT, () => new BattleScene(engine, BattleScenes.GAME_COMBAT, load));
            engine.Scenes.Register(BattleScenes.TACTICS, () => new BattleScene(engine, BattleScenes.TACTICS, load));
            engine.Scenes.Register(StartScenes.LAUNCHER, () => new LauncherScene(engine, load));
            engine.Scenes.Register(Steelmarch.presentation.screens.deck.CombatDeckUI.SCENE, () => new Steelmarch.presentation.screens.deck.CombatDeckUI(engine, load));
            Func<string, bool> loadNow = name => engine.Scenes.Has(name) && engine.Scenes.Load(name);
            engine.Scenes.Register(SplashScene.NAME, () => new SplashScene(engine, loadNow, RemoteSettingsService.Instance!));
            engine.Scenes.Register(HomeScene.NAME, () => new HomeScene(engine, load));
            FrameRateOverlay.Register(engine);
            engine.Scenes.Register(SetupScenes.LOBBY, () => new LobbyScene(engine, load));
            engine.Scenes.Register(SetupScenes.CUSTOM, () => new CustomScene(engine, load));
            engine.Scenes.Register(SetupScenes.LEVEL_MAP, () => new LevelMapScene(engine, load));
            Steelmarch.presentation.screens.shop.DesktopPurchaser.Install(engine, options.SettingsUrl, RemoteSettingsService.Instance!,
                DesktopProfile.Storage?.Folder ?? Steelmarch.progression.storage.ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable),
                () => EmbeddedServer.EnsureForSettingsAsync(options.SettingsUrl, MatchInfo._gameIp, MatchInfo._gamePort, MatchInfo._timePort).Wait(TimeSpan.FromSeconds(20)));
            engine.Scenes.Register(Steelmarch.presentation.screens.shop.ShopScene.NAME, () => new Steelmarch.presentation.screens.shop.ShopScene(engine, load));
            engine.Scenes.Register(StatUI.SCENE, () => new Steelmarch.presentation.screens.shop.StatScene(engine, load));
            GameUI.ClearCustomCache = CustomManager.ClearCache;
            if (options.Soak > 0)
            {
                Soak(engine, options.Soak);
                return;
            }
            if (options.QuitAfterResult >= 0)
            {
                int left = -1;
                BattleScene.ResultShown = _ => left = options.QuitAfterResult;
                Steelmarch.presentation.screens.replays.ReplayScene.Stopped = _ => left = options.QuitAfterResult;
                engine.Frame += _ =>
                {
                    if (left > 0)
                        left--;
                    else if (left == 0)
                    {
                        Log.Info("result shown; stopping as asked");
                        engine.Quit();
                    }
                };
            }
        }

        /// <summary>
        /// Plays the start's battle <paramref name="battles"/> times in one window: a few frames after each result
        /// the battle scene is left for the launcher (so everything the battle loaded is freed), the counts of GPU
        /// objects and sounds and the process's memory are logged, and the same battle starts again.
        /// </summary>
        private static void Soak(Engine engine, int battles)
        {
            int played = 0, countdown = -1, frames = 0;
            bool measure = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            BattleScene.ResultShown = _ => countdown = 2;
            engine.Frame += _ =>
            {
                frames++;
                if (countdown > 0)
                {
                    countdown--;
                    return;
                }
                if (countdown == 0)
                {
                    countdown = -1;
                    played++;
                    engine.Scenes.Load(StartScenes.LAUNCHER);
                    measure = true;
                    return;
                }
                if (!measure)
                    return;
                measure = false;
                // Whatever the battle left in the managed heap is collected first: what stays is what leaks.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Log.Info("soak after battle " + played + ": " + GpuLedger.Describe() + " (" + frames + " frames, "
                    + clock.ElapsedMilliseconds + " ms)");
                frames = 0;
                clock.Restart();
                string? scene = played < battles ? Again?.Invoke() : null;
                if (scene == null)
                {
                    Log.Info("soak done: " + played + " battles");
                    engine.Quit();
                    return;
                }
                engine.Scenes.Load(scene);
                Log.Info("soak: battle scene loaded in " + clock.ElapsedMilliseconds + " ms");
            };
        }
    }
}
