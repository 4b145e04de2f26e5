/*
 * Checks when an audio clip lets go of its samples: one built from a recipe can make them again
 * and so releases them, while one handed a finished array, or whose recipe has not run yet, is
 * left as it was.
 */
using Mox.Engine;

namespace Engine.Tests;

public class AudioClipReleaseTests
{
    [Fact]
    public void ARecipeClipLetsItsSamplesGoAndMakesThemAgainWhenRead()
    {
        int made = 0;
        // Four samples at 100 per second last 4 / 100 = 0.04 s, and the first read of the length
        // is what runs the recipe.
        var clip = new AudioClip("blip", 100, () => { made++; return new[] { 0.5f, -0.25f, 1f, 0f }; });
        Assert.Equal(0.04f, clip.length, 5);
        Assert.Equal(1, made);

        clip.ReleaseSamples();
        Assert.True(clip.samplesReleased);
        // The length stays known without making the samples again.
        Assert.Equal(0.04f, clip.length, 5);
        Assert.Equal(1, made);

        Assert.Equal(new[] { 0.5f, -0.25f, 1f, 0f }, clip.samples);
        Assert.Equal(2, made);
        Assert.False(clip.samplesReleased);
    }

    [Fact]
    public void ReleasingKeepsTheSamplesOfAClipGivenThemOrNotYetMade()
    {
        var given = new AudioClip("given", 100, new[] { 0.1f, 0.2f });
        given.ReleaseSamples();
        Assert.False(given.samplesReleased);
        Assert.Equal(new[] { 0.1f, 0.2f }, given.samples);

        int made = 0;
        var unmade = new AudioClip("unmade", 100, () => { made++; return new float[10]; });
        unmade.ReleaseSamples();
        Assert.False(unmade.samplesReleased);
        Assert.Equal(0, made);
        Assert.Equal(0.1f, unmade.length, 5);
    }
}
