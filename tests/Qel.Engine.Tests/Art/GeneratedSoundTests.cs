/*
 * Checks that a generated clip has the same length and samples whether it is made on demand, ahead
 * of time or after PreloadClip, using a separate ResourceCache for each way.
 */
using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Art;

public sealed class GeneratedSoundTests
{
    [Theory]
    [InlineData("Sounds Infinite/UI/SFX_ButtonAccept", 0.25f)]
    [InlineData("Sounds Infinite/Music/Home", 8f)]
    public void AClipMadeOnAWorkerHasTheLengthAndSamplesOfOneMadeOnTheSpot(string path, float seconds)
    {
        var headless = new ResourceCache(null, new Log(null)).LoadClip(path);
        var ahead = new ResourceCache(null, new Log(null), paintAhead: true).LoadClip(path);
        // Its length is known before its samples are: the game reads it to time what follows a sound.
        Assert.Equal(seconds, headless.Length, 4);
        Assert.Equal(headless.Length, ahead.Length);
        // Compared to one decimal place, since length times rate is a floating-point product.
        Assert.Equal(headless.Length * headless.SampleRate, headless.Samples!.Length, 1);
        Assert.Contains(headless.Samples, s => s != 0);
        Assert.Equal(headless.Samples, ahead.Samples);
        // Comes after Samples has been read, because before that the clip may still be in the
        // making.
        Assert.True(ahead.SamplesReady);

        var preloaded = new ResourceCache(null, new Log(null));
        preloaded.PreloadClip(path);
        var clip = preloaded.LoadClip(path);
        // Repeated loads must share one clip object.
        Assert.Same(clip, preloaded.LoadClip(path));
        Assert.Equal(headless.Length, clip.Length);
        Assert.Equal(headless.Samples, clip.Samples);
    }
}
