/*
 * Checks that Options.Parse gives a headless run its defaults, and that it answers a bad command
 * line with null and a reason.
 */
namespace ReefRush.Tests;

public class OptionsTests
{
    [Fact]
    public void Headless_plays_itself_for_600_frames_unless_told()
    {
        var o = Options.Parse(["--headless"], out _)!;
        Assert.True(o.autoplay);
        Assert.Equal(600, o.frames);
        // An explicit --frames replaces the 600 that --headless brings, here with 300.
        Assert.Equal(300, Options.Parse(["--headless", "--frames", "300", "--backend", "http://127.0.0.1:1"], out _)!.frames);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--fly")]
    public void A_bad_command_line_is_refused_with_the_reason(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
