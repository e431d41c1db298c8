/// <summary>
/// Checks SkillBudget, which allows three uses, each a full cool-down after the last, with the
/// first wait counted from frame 0. With 1500 frames, a use at 2999 fails because only 1499 have
/// passed since 1500. A refused use changes neither count nor start frame. CoverFill gives the
/// share of the cool-down still to wait: used at 500 with 750 to wait, frame 750 leaves 500 of 750,
/// or two thirds. With no use left it stays at 1.
/// </summary>
public class SkillBudgetTests
{
    [Fact]
    public void Three_uses_each_after_the_cool_down()
    {
        SkillBudget skill = new SkillBudget(1500);
        Assert.False(skill.Use(1499));
        Assert.True(skill.Use(1500));
        Assert.False(skill.Use(2999));
        Assert.True(skill.Use(3000));
        Assert.True(skill.Use(4500));
        Assert.Equal(0, skill._count);
        Assert.False(skill.Use(9000));
        Assert.Equal(4500, skill._startFrame);
    }

    [Theory]
    [InlineData(500, 750, 750, 2f / 3f)]
    [InlineData(500, 750, 1250, 0f)]
    [InlineData(500, 750, 500, 1f)]
    public void Cover_shows_the_remaining_cool_down(int usedAt, int cool, int frame, float fill)
    {
        SkillBudget skill = new SkillBudget(cool);
        skill._startFrame = usedAt;
        Assert.Equal(fill, skill.CoverFill(frame), 4);
    }

    [Fact]
    public void Cover_is_full_with_no_use_left()
    {
        SkillBudget skill = new SkillBudget(0);
        skill.Use(0);
        skill.Use(0);
        skill.Use(0);
        Assert.Equal(1f, skill.CoverFill(100000));
    }
}
