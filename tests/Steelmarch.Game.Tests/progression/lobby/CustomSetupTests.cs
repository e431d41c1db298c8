/*
 * Checks the custom setup, where the player places both armies on one field. A tap with a selected
 * card goes through CustomManager.AddUnit, which chooses the army by the half of the field;
 * StartPvE then hands both armies to MatchInfo, with the upper one mirrored. The armies outlive
 * the screen in a static cache, so calling Custom a second time on the same fixture stands for
 * coming back to the scene, until ClearCache forgets them.
 */
using System.Collections.Generic;
using System.Numerics;
using game;

/// <summary>
/// The fixture writes process-wide statics such as MatchInfo, GameData and RandomEpic, so these
/// tests must not run beside others that use them.
/// </summary>
[Collection(MatchStatics.NAME)]
public sealed class CustomSetupTests : System.IDisposable
{
    private readonly LobbyFixture _f = new LobbyFixture();

    public void Dispose() => _f.Dispose();

    private static Vector3 At(float x, float z) => LobbyFixture.At(x, z);

    /// <summary>
    /// The middle line z = 0 belongs to the lower army and 0.01 is already the upper one. The edge
    /// z = 40 still counts as inside, 40.01 does not, and x = -26.5 is off the side whatever z
    /// says.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, SIDE.DOWN)]
    [InlineData(0f, 0.01f, SIDE.UP)]
    [InlineData(0f, -40f, SIDE.DOWN)]
    [InlineData(0f, 40f, SIDE.UP)]
    [InlineData(0f, 40.01f, SIDE.NONE)]
    [InlineData(-26.5f, 10f, SIDE.NONE)]
    public void A_tap_places_into_the_army_of_its_half(float x, float z, SIDE army)
    {
        CustomUI ui = _f.Custom();
        ui.Cards.Select(UID.U_Rifle);
        ui.Manager.AddUnit(At(x, z));
        Assert.Equal(army == SIDE.DOWN ? 1 : 0, ui.Manager.GetUnitCount(SIDE.DOWN));
        Assert.Equal(army == SIDE.UP ? 1 : 0, ui.Manager.GetUnitCount(SIDE.UP));
        if (army != SIDE.NONE)
            Assert.Equal(army, _f.Shown.Live[0].Side);
    }

    [Fact]
    public void The_right_army_goes_to_the_battle_mirrored_and_comes_back_where_it_stood_after_a_retry()
    {
        CustomUI ui = _f.Custom();
        ui.Cards.Select(UID.U_Rifle);
        ui.Manager.AddUnit(At(3, 12));
        // The rifle card stays selected after a placement; only the sign of z sends this one to
        // the lower army.
        ui.Manager.AddUnit(At(-4, -9));
        ui.Cards.Select(UID.U_Sherman);
        ui.Manager.AddUnit(At(-5, 20));
        // Down holds one rifle at 100; up holds a rifle at 100 and a Sherman at 400, which makes
        // 500.
        Assert.Equal(("100", "500"), (ui.Manager.DownMoneyText, ui.Manager.UpMoneyText));
        ui.Refresh();
        Assert.True(ui.BattleInteractable);
        ui.StartPvE();

        Assert.Equal(new[] { "Game" }, _f.Loaded);
        Assert.Equal(GAME_MODE.CUSTOM, MatchInfo._gameMode);
        // Positions are stored in hundredths of a field unit, so -4 and -9 become -400 and -900.
        Assert.Equal(new[] { (UID.U_Rifle, -400, -900) }, MatchInfo.Down._unitInfos.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        // Both axes change sign for the upper army: (3, 12) becomes (-300, -1200) and (-5, 20)
        // becomes (500, -2000).
        Assert.Equal(new[] { (UID.U_Rifle, -300, -1200), (UID.U_Sherman, 500, -2000) }, MatchInfo.Up._unitInfos.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        Assert.Equal((NATION.NONE, NATION.NONE), (MatchInfo.Down._nation, MatchInfo.Up._nation));
        Assert.Equal((500, 100), (MatchInfo.UpMoney, MatchInfo.DownMoney));
        var (name, ps) = _f.Analytics.Events[^1];
        Assert.Equal("custom_start", name);
        // In the event, left is the lower army and right the upper one. The comparison of
        // dictionaries ignores the order of the parameters.
        Assert.Equal(new Dictionary<string, object> { ["left_nation"] = "NONE", ["left_gold"] = 100, ["right_nation"] = "NONE", ["right_gold"] = 500, ["ad"] = false }, ps);

        // "retry": a new visit of the scene rebuilds both armies where they stood.
        _f.Shown.Made.Clear();
        CustomUI again = _f.Custom();
        Assert.Equal(new[] { (UID.U_Rifle, 3f, 12f, SIDE.UP), (UID.U_Sherman, -5f, 20f, SIDE.UP) },
            _f.Shown.Made.FindAll(p => p.Side == SIDE.UP).ConvertAll(p => (p.Uid, p.X, p.Z, p.Side)));
        // The setup keeps field positions, not mirrored ones. Were the battle's copy put back
        // here, the upper army would return on the lower half.
        Assert.Equal(new[] { (UID.U_Rifle, 300, 1200), (UID.U_Sherman, -500, 2000) }, again.Manager._upUnitInfoObj.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        Assert.Equal(1, again.Manager.GetUnitCount(SIDE.DOWN));
        Assert.Equal(("100", "500"), (again.Manager.DownMoneyText, again.Manager.UpMoneyText));

        // "home" forgets them.
        CustomManager.ClearCache();
        // This is also a new manager, as after the retry; only the cleared cache makes it start
        // empty.
        CustomUI fresh = _f.Custom();
        Assert.Equal((0, 0), (fresh.Manager.GetUnitCount(SIDE.DOWN), fresh.Manager.GetUnitCount(SIDE.UP)));
    }

    [Fact]
    public void Armies_kept_for_a_visit_to_the_shop_stand_where_they_were_at_the_next_visit()
    {
        CustomUI ui = _f.Custom();
        ui.Cards.Select(UID.U_Rifle);
        ui.Manager.AddUnit(At(2, -5));
        ui.Manager.AddUnit(At(-3, 9));
        ui.Manager.KeepArmies();
        Assert.Empty(_f.Loaded); // no battle starts

        CustomUI back = _f.Custom();
        Assert.Equal(new[] { (UID.U_Rifle, 200, -500) }, back.Manager._downUnitInfoObj.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
        // KeepArmies stores the upper army unmirrored too: (-3, 9) comes back as (-300, 900).
        Assert.Equal(new[] { (UID.U_Rifle, -300, 900) }, back.Manager._upUnitInfoObj.ConvertAll(u => (u.uid, u.pos._x, u.pos._y)));
    }

    [Fact]
    public void Both_armies_are_needed_and_each_clear_button_empties_its_own()
    {
        CustomUI ui = _f.Custom();
        ui.Cards.Select(UID.U_Rifle);
        ui.Manager.AddUnit(At(0, -5));
        ui.Refresh();
        Assert.False(ui.BattleInteractable);
        // Called directly, as if the button were not greyed: StartPvE has to check for both armies
        // itself.
        ui.StartPvE();
        Assert.Empty(_f.Loaded);
        ui.Manager.AddUnit(At(0, 5));
        ui.Manager.AddUnit(At(0, 5)); // a second tap on it removes it
        Assert.Equal(0, ui.Manager.GetUnitCount(SIDE.UP));
        ui.Manager.AddUnit(At(0, 5));
        ui.Manager.ClearUp();
        Assert.Equal((1, 0), (ui.Manager.GetUnitCount(SIDE.DOWN), ui.Manager.GetUnitCount(SIDE.UP)));
        ui.Manager.AddUnit(At(0, 5));
        ui.Manager.ClearDown();
        Assert.Equal((0, 1), (ui.Manager.GetUnitCount(SIDE.DOWN), ui.Manager.GetUnitCount(SIDE.UP)));
        ui.Manager.ClearAll();
        // Live leaves out destroyed previews, so this fails if the counts are reset but the
        // pictures stay on the field.
        Assert.Empty(_f.Shown.Live);
        Assert.Equal(("0", "0"), (ui.Manager.DownMoneyText, ui.Manager.UpMoneyText));
    }

    [Fact]
    public void The_custom_advert_lends_an_epic_without_a_budget_and_custom_cards_never_grey()
    {
        CustomUI ui = _f.Custom();
        ui.Cards.ShowEpic();
        ui.OnAdWatched();
        Assert.True(ui.Manager.AdMovie);
        Assert.False(ui.AdButtonVisible);
        // The advert draws the epic into RandomEpic._epic1, and its card opens although it was not
        // bought.
        Assert.False(ui.Cards.Find(RandomEpic._epic1)!.Locked);
        ui.Refresh();
        // Refresh greys cards by the gold left in the lobby; here there is no budget, so each slot
        // stays usable.
        Assert.All(ui.Cards.Slots, s => Assert.True(s.Interactable));
    }
}
