/*
 * Checks how Program.Parse and PlayerModel.Parse turn text into options and player models. One
 * test reads a good command line field by field, and the theory feeds bad ones that must end in a
 * FormatException with a readable message. The last test damages a valid model text thousands of
 * times and accepts just two outcomes: a model with its numbers in range, or a FormatException.
 */
namespace Seekwood.Autoplay.Tests;

/// <summary>The command line and the player model texts: good ones read as meant, bad ones are refused with a message.</summary>
public class CommandLineTests
{
    [Fact]
    public void Models_seed_and_plays_are_read_as_written()
    {
        // A comma separates both models and settings: watchAds=false still belongs to expert,
        // while thrifty, which has no equals sign, starts the third model.
        var (o, worker) = Program.Parse(new[] { "--plays", "1000", "--models", "casual,expert:accuracy=0.5,watchAds=false,thrifty", "--seed", "7", "--no-charts", "--draw-every-frame" });
        Assert.Null(worker);
        Assert.NotNull(o);
        Assert.Equal(1000, o!.plays);
        Assert.Equal(7, o.seed);
        Assert.False(o.charts);
        Assert.True(o.drawEveryFrame);
        Assert.False(Program.Parse(Array.Empty<string>()).options!.drawEveryFrame);
        Assert.Equal(new[] { "casual", "expert", "thrifty" }, o.models.Select(m => m.name));
        Assert.Equal(0.5, o.models[1].accuracy);
        Assert.False(o.models[1].watchAds);
        // A setting that is not named keeps the preset's value, and PRESETS[1] must be expert for
        // this to hold.
        Assert.Equal(PlayerModel.PRESETS[1].findSeconds, o.models[1].findSeconds);
    }

    /// <summary>
    /// Each row breaks one thing: 99999999999 does not fit an int, 1e400 is beyond a double's
    /// finite range, and NaN must not slip through a range check.
    /// </summary>
    [Theory]
    [InlineData("--plays")]
    [InlineData("--plays", "0")]
    [InlineData("--plays", "-3")]
    [InlineData("--plays", "12x")]
    [InlineData("--plays", "99999999999")]
    [InlineData("--seed", "NaN")]
    [InlineData("--models", "")]
    [InlineData("--models", "wizard")]
    [InlineData("--models", "casual,casual")]
    [InlineData("--models", "casual:accuracy=2")]
    [InlineData("--models", "casual:accuracy=NaN")]
    [InlineData("--models", "casual:accuracy")]
    [InlineData("--models", "casual:luck=1")]
    [InlineData("--models", "casual:watchAds=maybe")]
    [InlineData("--models", "casual:findSeconds=1e400")]
    [InlineData("--content", "/nowhere/at/all")]
    [InlineData("--frobnicate")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] a_args)
    {
        var e = Assert.Throws<FormatException>(() => Program.Parse(a_args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Thousands_of_mangled_model_texts_are_read_or_refused_never_crash()
    {
        // The fixed seed makes a failing text come back on the next run.
        var rnd = new Random(5);
        const string GOOD = "casual:findSeconds=3.5,accuracy=0.9,hintAfterSeconds=20,usePotions=true,watchAds=no,sessionsPerDay=4,playsPerSession=6,curiosity=0.2";
        const string NOISE = ":=,.-+e0123456789 truefalsxyz\u00e9\u0000";
        int read = 0, refused = 0;
        for (int i = 0; i < 4000; i++)
        {
            var chars = GOOD.ToCharArray().ToList();
            for (int k = rnd.Next(1, 6); k > 0; k--)
            {
                // The position may equal the length, which is valid only for an insert; removal
                // and replacement check for it.
                int at = rnd.Next(chars.Count + 1);
                switch (rnd.Next(3))
                {
                    case 0 when chars.Count > 0 && at < chars.Count: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, NOISE[rnd.Next(NOISE.Length)]); break;
                    default: if (at < chars.Count) chars[at] = NOISE[rnd.Next(NOISE.Length)]; break;
                }
            }
            try
            {
                // Only FormatException counts as a refusal; another exception, or a failed range
                // assertion, leaves the loop and fails the test.
                var m = PlayerModel.Parse(new string(chars.ToArray()));
                // whatever is accepted lies in the ranges a run can use
                Assert.InRange(m.accuracy, 0.05, 1);
                Assert.InRange(m.findSeconds, 0.2, 120);
                Assert.InRange(m.sessionsPerDay, 1, 24);
                Assert.InRange(m.playsPerSession, 1, 100);
                read++;
            }
            catch (FormatException) { refused++; }
        }
        // Both outcomes must occur, or the mangling was too weak or too strong to test anything.
        Assert.True(read > 0 && refused > 0, $"read {read}, refused {refused}");
    }
}
