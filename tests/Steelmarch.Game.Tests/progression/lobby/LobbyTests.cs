/*
 * Covers the lobby, where the player spends a level's budget on an army in the lower half of the
 * field. Tests drive it as a player would: select a card, tap through Manager.AddUnit, and call
 * Refresh, which stands for the next frame and recomputes what can be clicked. StartPvE then
 * copies both armies into MatchInfo and loads the battle scene. Level, advert, purchases and
 * nation feed into the budget and the card locks, and partly live in statics that last from one
 * visit to the next.
 */
using System.Linq;
using System.Collections.Generic;
using System.Numerics;
using game;

[Collection(MatchStatics.NAME)]
public sealed class LobbyTests : System.IDisposable
{
    private readonly LobbyFixture _f = new LobbyFixture();

    public void Dispose() => _f.Dispose();

    private static Vector3 At(float x, float z) => LobbyFixture.At(x, z);

    /// <summary>
    /// The card is selected once and stays selected for all points. Points must lie apart, because
    /// a tap on a placed unit removes it.
    /// </summary>
    private static void Place(LobbyUI ui, UID uid, params (float X, float Z)[] points)
    {
        ui.Cards.Select(uid);
        foreach (var p in points)
            ui.Manager.AddUnit(At(p.X, p.Z));
    }

    [Fact]
    public void A_card_the_gold_left_cannot_pay_greys_out_refuses_with_the_toast_and_comes_back_after_a_removal()
    {
        LobbyUI ui = _f.Lobby();
        // The budget is the salary in the stage file of level 1.
        Assert.Equal(1000, ui.Manager.MaxMoney);
        // 950 spent: riflemen 100 x 8 and a 150 submachine gunner.
        Place(ui, UID.U_Rifle, (-20, -5), (-15, -5), (-10, -5), (-5, -5), (0, -5), (5, -5), (10, -5), (15, -5));
        Place(ui, UID.U_SMG, (20, -5));
        // 8 x 100 + 150 = 950, which leaves 50 of 1000: less than the cheapest card costs.
        Assert.Equal(950, ui.Manager._curUsed);
        Assert.Equal("50", ui.Manager.GoldText);
        ui.Refresh();
        UnitButton rifleCard = ui.Cards.Find(UID.U_Rifle)!;
        Assert.False(rifleCard.Interactable);
        Assert.Equal(CardColour.PRICE_NOT_AFFORDABLE, rifleCard.PriceColour);
        // Click refuses a greyed card, whereas Select in the next step chooses the kind without
        // asking for the price.
        Assert.False(ui.Cards.Click(rifleCard));

        // The kind is still chosen: a tap on free ground is refused with the toast.
        ui.Cards.Select(UID.U_Rifle);
        ui.Manager.AddUnit(At(0, -30));
        Assert.Equal(9, ui.Manager.GetMyUnitCount());
        Assert.True(ui.Toast.Visible);
        Assert.Equal("Not enough gold", ui.Toast.Text);

        // A tap on a placed rifleman removes it and refunds it; the next frame the card is yellow again.
        ui.Manager.AddUnit(At(-15.1f, -4.9f));
        // The tap is about 0.14 away from the rifleman at (-15, -5), so units are found by
        // nearness. With 50 gold left a rifle could not be paid, so removal has to be decided
        // before the price check.
        Assert.Equal(8, ui.Manager.GetMyUnitCount());
        // 950 - 100 = 850, so 150 is free again and a rifle can be paid.
        Assert.Equal(850, ui.Manager._curUsed);
        // Placed filters out the enemy's preview and Live the removed one, which leaves the
        // player's 8.
        Assert.Equal(8, _f.Shown.Live.FindAll(p => p.Placed).Count);
        ui.Refresh();
        Assert.True(rifleCard.Interactable);
        Assert.Equal(CardColour.PRICE_AFFORDABLE, rifleCard.PriceColour);
        Assert.Equal(CardColour.SELECTED_BORDER, rifleCard.BorderColour);
        Assert.Equal(CardColour.UNSELECTED_BORDER, ui.Cards.Find(UID.U_SMG)!.BorderColour);
    }

    [Fact]
    public void The_toast_drops_a_new_text_while_it_shows_and_hides_after_two_seconds()
    {
        var toast = new PopupMessage();
        // The second argument is the time in seconds, handed in so that the test needs no real
        // waiting.
        toast.Set("a", 10);
        toast.Set("b", 11);
        Assert.Equal(("a", true), (toast.Text, toast.Visible));
        toast.Update(12);
        // Exactly two seconds after 10 the text still shows; it goes only once more than two have
        // passed. The refused call at 11 did not restart the time, or the toast would last beyond
        // 13.
        Assert.True(toast.Visible);
        toast.Update(12.01);
        Assert.False(toast.Visible);
        toast.Set("b", 12.02);
        Assert.Equal(("b", true), (toast.Text, toast.Visible));
    }

    /// <summary>
    /// 333 gives 99.9 and becomes 100, so the bonus is rounded and not cut off. Rounding halves up
    /// would also turn 301.5 into 302; only the 1015 row tells the two rules apart.
    /// </summary>
    [Theory]
    [InlineData(1000, 300)]
    [InlineData(1005, 302)] // 301.5 to the even neighbour
    [InlineData(1015, 304)] // 304.5 likewise
    [InlineData(0, 0)]
    [InlineData(333, 100)]
    public void The_advert_bonus_is_thirty_percent_in_single_precision_rounded_to_even(int budget, int bonus)
    {
        // The float type matters: 1015 x 0.3f is exactly 304.5 as a float and rounds to 304. Kept
        // as a double, the product lies just above 304.5 and would give 305.
        Assert.Equal(bonus, LobbyManager.Bonus(budget));
    }

    [Fact]
    public void Watching_the_lobby_advert_raises_the_budget_once_and_lends_an_epic_until_the_level_changes()
    {
        LobbyUI ui = _f.Lobby();
        Assert.Equal("+ 300", ui.BonusText);
        ui.Cards.ShowEpic();
        // Slots without a card are skipped; the visible epics are all locked, as none was bought.
        Assert.All(ui.Cards.Slots, s => Assert.True(!s.Visible || s.Locked));

        ui.OnAdWatched();
        Assert.Equal(1300, ui.Manager.MaxMoney);
        Assert.Equal("1,300", ui.Manager.GoldText);
        Assert.False(ui.AdButtonVisible);
        Assert.True(ui.EpicPopup.Visible);
        // Which epic is lent depends on the draw, so the test reads it back instead of naming one.
        UID lent = RandomEpic._epic1;
        Assert.Equal(TIER.E, Stat.Get(lent)!._tier);
        Assert.Equal(lent, ui.EpicPopup.Uid);
        Assert.False(ui.Cards.Find(lent)!.Locked);
        ui.OnAdWatched();
        // A second advert in the same visit adds nothing; otherwise the budget would be 1600 or
        // more.
        Assert.Equal(1300, ui.Manager.MaxMoney);

        // Selected on purpose before the level changes: the epic gets locked again, and a
        // selection left on it would still allow placing it.
        ui.Cards.Select(lent);
        ui.Level.OnClicked(left: false);
        // Level 2 has the same salary of 1000, so the difference is the advert's 300 being taken
        // back.
        Assert.Equal(1000, ui.Manager.MaxMoney);
        Assert.False(ui.Manager.AdMovie);
        Assert.Equal(UID.None, RandomEpic._epic1);
        Assert.True(ui.Cards.Find(lent)!.Locked);
        Assert.Equal(UID.None, ui.Cards._selected);
        Assert.False(ui.AdButtonVisible);
    }

    [Fact]
    public void An_army_kept_for_the_shop_stands_again_once_on_its_level_without_the_lent_epic_or_what_the_budget_no_longer_pays()
    {
        // Gives kind and position in hundredths of a field unit, in the order of placing.
        static (UID, int, int)[] Army(LobbyUI ui) => ui.Manager._myUnitInfoObj.Select(u => (u.uid, u.pos._x, u.pos._y)).ToArray();

        // The lent epic of the visit is locked again on the way back; the riflemen stand where they were.
        LobbyUI ui = _f.Lobby();
        ui.OnAdWatched();
        Place(ui, RandomEpic._epic1, (0, -10));
        Place(ui, UID.U_Rifle, (-10, -5), (10, -5), (15, -5));
        ui.Manager.KeepArmy();
        // Made grows over all visits of the fixture, so this count marks where the next visit's
        // previews begin.
        int made = _f.Shown.Made.Count;
        LobbyUI back = _f.Lobby();
        // Only the lent epic is missing; the riflemen keep their order and places, and 3 x 100 is
        // charged again.
        Assert.Equal(new[] { (UID.U_Rifle, -1000, -500), (UID.U_Rifle, 1000, -500), (UID.U_Rifle, 1500, -500) }, Army(back));
        Assert.Equal(300, back.Manager._curUsed);
        Assert.Equal(3, _f.Shown.Made.Skip(made).Count(p => p.Placed)); // their pictures on the field
        Assert.Equal(0, _f.Lobby().Manager.GetMyUnitCount()); // once only

        // A bought epic comes back; the advert's extra gold is gone, so what it paid for is left out.
        GameData.AddUnitPurchased(UID.U_Pershing);
        LobbyUI rich = _f.Lobby();
        rich.OnAdWatched();
        Place(rich, UID.U_Pershing, (0, -10));
        Place(rich, UID.U_Rifle, (-10, -5), (-5, -5), (5, -5), (10, -5), (15, -5));
        // 800 + 5 x 100 uses up the whole raised budget of 1300.
        Assert.Equal(1300, rich.Manager._curUsed);
        rich.Manager.KeepArmy();
        LobbyUI poorer = _f.Lobby();
        // Back at 1000, the army is rebuilt in order of placing until the gold is gone: 800 + 100
        // + 100. The last three riflemen are left out.
        Assert.Equal(new[] { (UID.U_Pershing, 0, -1000), (UID.U_Rifle, -1000, -500), (UID.U_Rifle, -500, -500) }, Army(poorer));
        Assert.Equal("0", poorer.Manager.GoldText);

        // Kept for one level, it does not follow the player to another.
        poorer.Manager.KeepArmy();
        // Level 2 is unlocked first, so the empty field comes from the change of level and not
        // from the lock.
        GameData.SetLastLevel(2);
        GameData.SetCurrentLevel(2);
        Assert.Equal(0, _f.Lobby().Manager.GetMyUnitCount());
    }

    [Fact]
    public void Every_epic_bought_still_lends_one_of_them()
    {
        GameData.AddUnitPurchased(UID.U_Pershing);
        GameData.AddUnitPurchased(UID.U_Calliope);
        RandomEpic.SetRandom();
        // With the two USA epics bought, G_Tiger is the only one not owned, and the draw prefers
        // such epics.
        Assert.Equal(UID.G_Tiger, RandomEpic._epic1);
        GameData.AddUnitPurchased(UID.G_Tiger);
        var drawn = new HashSet<UID>();
        // Now the draw has all three to choose from. Forty draws are plenty for each to turn up,
        // and the fixture's seed keeps the outcome the same on each run.
        for (int i = 0; i < 40; i++)
        {
            RandomEpic.SetRandom();
            drawn.Add(RandomEpic._epic1);
        }
        Assert.Equal(new HashSet<UID> { UID.U_Pershing, UID.U_Calliope, UID.G_Tiger }, drawn);
    }

    [Fact]
    public void The_card_list_holds_the_nations_cards_by_tier_in_kind_order()
    {
        LobbyUI ui = _f.Lobby();
        Assert.All(ui.Cards._uidList, u => Assert.StartsWith("U_", u.ToString()));
        Assert.Equal(ui.Cards._uidList.OrderBy(u => (int)u), ui.Cards._uidList);
        // U_Grenade has no row in the fixture's balance table, and a kind without one gets no
        // card.
        Assert.DoesNotContain(UID.U_Grenade, ui.Cards._uidList);
        Assert.Contains(UID.U_Calliope, ui.Cards._uidList);
        // Reads the slots anew at each call, so it follows the tab and the nation chosen just
        // before.
        UID[] Shown() => System.Array.ConvertAll(System.Array.FindAll(ui.Cards.Slots, s => s.Visible), s => s._uid);
        Assert.Equal(new[] { UID.U_Rifle, UID.U_SMG, UID.U_Sniper }, Shown());
        ui.Cards.ShowArmored();
        Assert.Equal(new[] { UID.U_Sherman }, Shown());
        Assert.Equal(400, ui.Cards.Slots[0].Price);
        ui.Flag.Right();
        Assert.Equal(1, GameData.GetLevelNation());
        // The armoured tab stays open when the nation changes, so the list is empty rather than
        // back at the first tab.
        Assert.Empty(Shown()); // no German armour in this table
        ui.Cards.ShowEpic();
        Assert.Equal(new[] { UID.G_Tiger }, Shown());
        ui.Flag.Left();
        ui.Flag.Left();
        // From 1, two steps left go to 0 and then round to 2, the last of the three nations.
        Assert.Equal(2, ui.Flag.Selected);
    }

    [Fact]
    public void Changing_the_nation_clears_the_placed_army()
    {
        LobbyUI ui = _f.Lobby();
        Place(ui, UID.U_Rifle, (0, -10));
        ui.Flag.Right();
        Assert.Equal(0, ui.Manager.GetMyUnitCount());
        Assert.Equal(0, ui.Manager._curUsed);
        // The counts alone would not show a picture left behind, so the preview itself must be
        // destroyed.
        Assert.True(_f.Shown.Made.Find(p => p.Placed)!.Destroyed);
    }

    /// <summary>
    /// The edges belong to the field: x from -26 to 26 and z from -40 to 0. Each refused case lies
    /// one hundredth outside a single edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.01f, false)]
    [InlineData(26f, -40f, true)]
    [InlineData(26.01f, -20f, false)]
    [InlineData(-26.01f, -20f, false)]
    [InlineData(0f, -40.01f, false)]
    public void The_lobby_places_only_inside_the_lower_half(float x, float z, bool placed)
    {
        LobbyUI ui = _f.Lobby();
        Place(ui, UID.U_Rifle, (x, z));
        Assert.Equal(placed ? 1 : 0, ui.Manager.GetMyUnitCount());
    }

    [Fact]
    public void A_tap_without_a_chosen_card_does_nothing()
    {
        LobbyUI ui = _f.Lobby();
        ui.Manager.AddUnit(At(0, -10));
        Assert.Equal(0, ui.Manager.GetMyUnitCount());
        // Without a kind there is no price to compare, so the refusal is silent.
        Assert.False(ui.Toast.Visible);
    }

    [Fact]
    public void The_enemy_army_stands_mirrored_in_the_upper_half_facing_down_and_goes_to_the_battle_as_stored()
    {
        LobbyUI ui = _f.Lobby();
        LobbyFixture.Preview enemy = _f.Shown.Made.Find(p => !p.Placed)!;
        // The stage file has the enemy at (300, -1200); divided by 100 and with both signs turned,
        // it stands at (-3, 12).
        Assert.Equal((UID.G_Rifle, -3f, 12f, SIDE.UP), (enemy.Uid, enemy.X, enemy.Z, enemy.Side));
        Place(ui, UID.U_Sniper, (1.234f, -7.005f));
        // 123.4 becomes 123 and -700.5 becomes -700; rounding down would have given -701.
        Assert.Equal((123, -700), (ui.Manager._myUnitInfoObj[0].pos._x, ui.Manager._myUnitInfoObj[0].pos._y));
        // Switching the nation empties the field. Had the first sniper stayed, the next tap on the
        // same point would have removed it and left no army to start with.
        ui.Flag.Init(1);
        Place(ui, UID.U_Sniper, (1.234f, -7.005f));
        ui.Refresh();
        Assert.True(ui.BattleInteractable);
        _f.Now = 42;
        ui.StartPvE();

        Assert.Equal(new[] { "Game" }, _f.Loaded);
        Assert.Equal(GAME_MODE.LEVEL, MatchInfo._gameMode);
        Assert.Equal((PLAYER_MODE.AI, "name1", NATION.GER), (MatchInfo.Down._playerMode, MatchInfo.Down._name, MatchInfo.Down._nation));
        Assert.Equal((PLAYER_MODE.AI, "name2", NATION.GER), (MatchInfo.Up._playerMode, MatchInfo.Up._name, MatchInfo.Up._nation));
        Assert.Equal(new[] { (UID.U_Sniper, 123, -700) }, MatchInfo.Down._unitInfos.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        // The battle gets the enemy's position from the stage file, not the mirrored one shown in
        // the lobby.
        Assert.Equal(new[] { (UID.G_Rifle, 300, -1200) }, MatchInfo.Up._unitInfos.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        // The fixture set the map to 0, so the 2 was taken from the stage file.
        Assert.Equal(2, MatchInfo._mapNo);
        var (name, ps) = _f.Analytics.Events[^1];
        Assert.Equal("level_start", name);
        // One sniper at 250 leaves 750 of the 1000.
        Assert.Equal(new Dictionary<string, object> { ["current"] = 1, ["last"] = 1, ["nation"] = "GER", ["ad"] = false, ["remain_gold"] = 750 }, ps);
    }

    /// <summary>
    /// At level 1 a left click and at level 90 a right click change nothing, and the arrow that
    /// leads outside is disabled at either end.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1, false, true)]
    [InlineData(1, false, 2, true, true)]
    [InlineData(89, false, 90, true, false)]
    [InlineData(90, false, 90, true, false)]
    [InlineData(2, true, 1, false, true)]
    public void The_level_arrows_stop_at_the_first_and_last_level(int from, bool left, int to, bool leftEnabled, bool rightEnabled)
    {
        // All levels are unlocked, so only the ends of the range can stop an arrow.
        GameData.SetLastLevel(90);
        GameData.SetCurrentLevel(from);
        LobbyUI ui = _f.Lobby();
        ui.Level.OnClicked(left);
        Assert.Equal(to, GameData.GetCurrentLevel());
        Assert.Equal((leftEnabled, rightEnabled), (ui.Level.LeftEnabled, ui.Level.RightEnabled));
        Assert.Equal("Level: " + to, ui.Level.Label);
        Assert.Equal(to, ui.Manager.Level);
    }

    [Fact]
    public void A_level_above_the_last_reached_shows_the_lock_refuses_placing_and_keeps_the_battle_button_off()
    {
        GameData.SetLastLevel(4);
        GameData.SetCurrentLevel(5);
        LobbyUI ui = _f.Lobby();
        Assert.True(ui.LockPanelShown);
        Assert.True(ui.Level.LockShown);
        Assert.Equal(1005, ui.Manager.MaxMoney); // viewable: its budget and enemy show
        Place(ui, UID.U_Rifle, (0, -10));
        Assert.Equal(0, ui.Manager.GetMyUnitCount());
        ui.Refresh();
        Assert.False(ui.BattleInteractable);
        Assert.True(ui.BattleMaskShown);
        // StartPvE has to refuse by itself, whatever state the button is in.
        ui.StartPvE();
        Assert.Empty(_f.Loaded);

        // Level 4 is the last one reached, so the same screen must drop its lock without being
        // reopened.
        ui.Level.OnClicked(left: true);
        Assert.False(ui.LockPanelShown);
        Place(ui, UID.U_Rifle, (0, -10));
        ui.Refresh();
        Assert.True(ui.BattleInteractable);
    }

    [Fact]
    public void A_missing_stage_file_refuses_the_level_instead_of_breaking_the_lobby()
    {
        // Removed before the lobby is opened, since opening it reads the level's stage file.
        _f.Files.Files.Remove("Data/Stage/1");
        LobbyUI ui = _f.Lobby();
        // The failure is kept as a message on the manager; placing and starting are then refused
        // without an exception.
        Assert.NotNull(ui.Manager.LevelError);
        Place(ui, UID.U_Rifle, (0, -10));
        Assert.Equal(0, ui.Manager.GetMyUnitCount());
        ui.StartPvE();
        Assert.Empty(_f.Loaded);
    }

    /// <summary>
    /// A refused click leaves the level at 3, so the current column is not used in the first row.
    /// The second row shows that the last level reached is itself open.
    /// </summary>
    [Theory]
    [InlineData(5, 4, false, 1, null)]
    [InlineData(4, 4, true, 4, "Lobby")]
    [InlineData(1, 4, true, 1, "Lobby")]
    public void The_level_map_opens_the_lobby_on_an_unlocked_level_only(int clicked, int last, bool opens, int current, string? scene)
    {
        GameData.SetLastLevel(last);
        GameData.SetCurrentLevel(3);
        var map = new LevelMap();
        map.Open();
        Assert.Equal(90, map.Elements.Length);
        // Elements count from 0, so index 2 is level 3, the current level and the only one with a
        // pin.
        Assert.True(map.Elements[2].Pin);
        Assert.Equal(new[] { 3 }, System.Array.ConvertAll(System.Array.FindAll(map.Elements, e => e.Pin), e => e.Level));
        // The levels above the last one reached are locked: with last = 4 that is 86 of 90.
        Assert.Equal(90 - last, System.Array.FindAll(map.Elements, e => e.Locked).Length);
        // OnClick is handed the scene loader and reports whether it opened the level; on a locked
        // one it must not call the loader.
        Assert.Equal(opens, map.Elements[clicked - 1].OnClick(_f.Loaded.Add));
        Assert.Equal(opens ? current : 3, GameData.GetCurrentLevel());
        Assert.Equal(scene == null ? System.Array.Empty<string>() : new[] { scene }, _f.Loaded);
    }
}
