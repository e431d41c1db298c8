/*
 * Checks that StateSnapshot covers the fields of the bodies in a battle and that comparing two
 * reports finds the one that differs. Battle sets up a small two-unit fight in the static game
 * state, a snapshot captures it, and Report turns the snapshot into text that DesyncReport can
 * parse. DesyncCompare then works on the parsed reports, so writing, reading and comparing are
 * tested together.
 */
using System.IO;
using d2;
using game;
using Xunit;

/// <summary>The full state of a battle covers every field of every body, and a report of it names the one that changed.</summary>
[Collection(MatchStatics.NAME)]
public class StateSnapshotTests
{
    /// <summary>
    /// The balance rows must be loaded before Stat.Get can find them. The two requests become units
    /// in ProcessCreateUnitReqs, U_Rifle first, so Physics.Units[1] is the G_Rifle that the tests
    /// examine.
    /// </summary>
    private static void Battle()
    {
        TestBalance.Load(TestBalance.R(UID.U_Rifle), TestBalance.R(UID.G_Rifle));
        Grid.Create(-2600, -4000);
        GameLogic.Init(NullUnitViewFactory.Instance, 7);
        GameLogic.EnqueueCreateUnit(UID.U_Rifle, SIDE.DOWN, Stat.Get(UID.U_Rifle)!, new Vector(0, -1000));
        GameLogic.EnqueueCreateUnit(UID.G_Rifle, SIDE.UP, Stat.Get(UID.G_Rifle)!, new Vector(100, 1000));
        GameLogic.ProcessCreateUnitReqs();
        for (int i = 0; i < 10; i++)
            GameLogic.Update();
    }

    /// <summary>
    /// Snapshot.Write gives only the body of a dump, so the title, match and dump header that the
    /// parser reads are put in front of it here.
    /// </summary>
    private static string Report(StateSnapshot s)
    {
        var w = new StringWriter();
        w.WriteLine(DesyncReport.TITLE);
        w.WriteLine("match 5");
        w.WriteLine("dump sync 1 frame " + s.Frame);
        s.Write(w);
        return w.ToString();
    }

    [Fact]
    public void A_body_class_is_read_field_by_field_with_inherited_ones_first()
    {
        Battle();
        BodyFields f = BodyFields.Of(Physics.Units[1].GetType());
        Assert.Equal("_id", f.Names[0]);
        Assert.Contains("_curHp", f.Names);
        Assert.Contains("_pos.x", f.Names);
        Assert.Contains("_pos.y", f.Names);
        Assert.Contains("_target", f.Names);
        Assert.Contains("_props", f.Names);
        Assert.Contains("_commandList.Count", f.Names);
        // Fields whose names start with _view are left out of the snapshot.
        Assert.DoesNotContain(f.Names, n => n.StartsWith("_view", System.StringComparison.Ordinal));
        Assert.True(System.Array.IndexOf(f.Names, "_id") < System.Array.IndexOf(f.Names, "_curHp"));
    }

    [Fact]
    public void One_changed_hit_point_changes_the_full_hash_and_the_reports_name_the_body_and_field()
    {
        Battle();
        var before = new StateSnapshot();
        before.Capture();
        var again = new StateSnapshot();
        again.Capture();
        // Two captures with no update between them must agree, or a differing hash would prove
        // nothing.
        Assert.Equal(before.Hash, again.Hash);
        Assert.Equal(2, before.BodyCount);

        var tank = (BaseUnit)Physics.Units[1];
        ulong stateHash = GameLogic.GetStateHash();
        tank._lastAttackFrame += 1; // a field the battle's own state hash leaves out
        Assert.Equal(stateHash, GameLogic.GetStateHash());
        var after = new StateSnapshot();
        after.Capture();
        Assert.NotEqual(before.Hash, after.Hash);
        // The first change is undone so that hit points are the only difference left for the
        // comparison to name. Capturing again into the same object replaces its earlier contents.
        tank._lastAttackFrame -= 1;
        tank._curHp -= 1;
        after.Capture();
        Assert.NotEqual(before.Hash, after.Hash);

        DesyncReport a = DesyncReport.Parse(Report(before), "a");
        DesyncReport b = DesyncReport.Parse(Report(after), "b");
        DesyncCompare.Difference? d = DesyncCompare.Compare(a, b, out _);
        Assert.NotNull(d);
        Assert.Equal(tank._id, d!.BodyId);
        Assert.Equal("G_Rifle", d.Kind);
        Assert.Equal("_curHp", d.Field);
        // The live unit has already lost the point, so the value in the first report is one higher
        // than the current one.
        Assert.Equal((tank._curHp + 1).ToString(), d.ValueA);
        Assert.Equal(tank._curHp.ToString(), d.ValueB);
        // A report compared with an equal one gives null, meaning no difference.
        Assert.Null(DesyncCompare.Compare(a, DesyncReport.Parse(Report(before), "c"), out _));
    }
}
