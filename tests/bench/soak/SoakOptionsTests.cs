using Vx.Bench.Soak;

namespace Vx.Bench.Tests;

public sealed class SoakOptionsTests
{
    // The census is a minute's: a length the run cannot sample as given is refused, never rounded up and played.
    [Theory]
    [InlineData("60", true, 60)]
    [InlineData("1", true, 1)]
    [InlineData("0.5", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("0", false, 0)]
    [InlineData("-3", false, 0)]
    [InlineData("--size", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void The_length_is_a_whole_number_of_minutes(string text, bool taken, int minutes)
    {
        Assert.Equal(taken, SoakOptions.TryParseMinutes(text, out int read));
        if (taken)
            Assert.Equal(minutes, read);
    }
}
