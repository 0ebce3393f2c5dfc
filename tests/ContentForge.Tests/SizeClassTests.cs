namespace Seekwood.ContentForge.Tests;

/// <summary>The real-world size of every findable picture, which decides how large it is drawn.</summary>
public class SizeClassTests
{
    [Fact]
    public void Every_findable_picture_has_exactly_one_size_class() => Assert.Empty(Sizes.Unsized());

    [Theory]
    [InlineData("ring", SizeClass.Tiny)]
    [InlineData("adhesive-bandage", SizeClass.Tiny)]
    [InlineData("spoon", SizeClass.Small)]
    [InlineData("gloves", SizeClass.Small)]
    [InlineData("tear-off-calendar", SizeClass.Small)]
    [InlineData("teapot", SizeClass.Medium)]
    [InlineData("teddy-bear", SizeClass.Medium)]
    [InlineData("radio", SizeClass.Medium)]
    [InlineData("broom", SizeClass.Large)]
    public void Things_are_sized_by_what_they_are(string a_picture, SizeClass a_class)
    {
        Assert.Equal(a_class, Sizes.Of(a_picture));
        // the scene check finds the class by the name the scene gives the object
        Assert.Equal(a_class, Sizes.OfName(Names.Readable(a_picture)));
    }

    [Fact]
    public void The_class_ranges_do_not_touch_and_stay_tappable_and_within_the_largest_size()
    {
        var classes = Enum.GetValues<SizeClass>();
        for (int i = 1; i < classes.Length; i++) Assert.True(Sizes.Range(classes[i - 1]).hi < Sizes.Range(classes[i]).lo, classes[i].ToString());
        // the back of a room (depth 0.65) never shrinks a tiny thing below a tappable size, the front (1.12) never grows a large one past 340
        Assert.Equal(Sizes.MIN_DRAWN, Sizes.Drawn(Sizes.Range(SizeClass.Tiny).lo, 0.65f));
        Assert.Equal(Sizes.MAX_DRAWN, Sizes.Drawn(Sizes.Range(SizeClass.Large).hi, 1.12f));
    }
}
