/// <summary>
/// Checks that MapLoader keeps the visible scenery and the static MatchInfo._mapNo in step. Init
/// selects by index, Next moves on and wraps around, and RandInit draws an index. Without scenery,
/// these calls do nothing.
/// </summary>
[Collection(MatchStatics.NAME)]
public class MapLoaderTests
{
    private sealed class Scenery : IScenery
    {
        public readonly bool[] Visible;

        public Scenery(int count) => Visible = new bool[count];

        public int Count => Visible.Length;

        public void SetVisible(int index, bool visible) => Visible[index] = visible;
    }

    /// <summary>
    /// Valid indexes for three sceneries are 0 to 2. Both 3 and -1 hide everything and leave the
    /// stored map at 1, its value before the call.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false }, 0)]
    [InlineData(2, new[] { false, false, true }, 2)]
    [InlineData(3, new[] { false, false, false }, 1)]
    [InlineData(-1, new[] { false, false, false }, 1)]
    public void Init_shows_one_scenery_and_keeps_the_map_only_when_valid(int mapNo, bool[] visible, int storedMap)
    {
        Scenery scenery = new Scenery(3);
        // One scenery is already showing, so Init has to hide it as well as show the chosen one.
        scenery.Visible[1] = true;
        MatchInfo._mapNo = 1;
        MapLoader loader = new MapLoader(scenery, new SysRand(1));

        loader.Init(mapNo);

        Assert.Equal(visible, scenery.Visible);
        Assert.Equal(storedMap, MatchInfo._mapNo);
        Assert.Equal(3, loader.MaxSize);
    }

    [Fact]
    public void Next_wraps_around_the_sceneries()
    {
        Scenery scenery = new Scenery(3);
        MapLoader loader = new MapLoader(scenery, new SysRand(1));
        loader.Init(2);
        loader.Next();
        // From index 2 of three sceneries the next is 0, not 3.
        Assert.Equal(0, MatchInfo._mapNo);
        Assert.Equal(new[] { true, false, false }, scenery.Visible);
        loader.Next();
        Assert.Equal(new[] { false, true, false }, scenery.Visible);
    }

    [Fact]
    public void Random_init_shows_exactly_one_scenery()
    {
        Scenery scenery = new Scenery(4);
        MapLoader loader = new MapLoader(scenery, new SysRand(5));
        // Repeated draws catch a scenery left visible by an earlier one.
        for (int i = 0; i < 20; i++)
        {
            loader.RandInit();
            Assert.Single(System.Array.FindAll(scenery.Visible, v => v));
            // The visible scenery must also be the one stored, since other code reads the map
            // number from MatchInfo.
            Assert.True(scenery.Visible[MatchInfo._mapNo]);
        }
    }

    [Fact]
    public void A_scene_without_scenery_does_nothing()
    {
        MatchInfo._mapNo = 0;
        // Null scenery counts as size 0, so there is no index to show, step to or draw.
        MapLoader loader = new MapLoader(null, new SysRand(1));
        loader.Init(0);
        loader.Next();
        loader.RandInit();
        Assert.Equal(0, loader.MaxSize);
        Assert.Equal(0, MatchInfo._mapNo);
    }
}
