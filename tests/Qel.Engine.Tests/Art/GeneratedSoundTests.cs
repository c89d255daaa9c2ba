using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Art;

public sealed class GeneratedSoundTests
{
    [Theory]
    [InlineData("Sounds Infinite/UI/SFX_ButtonAccept")]
    [InlineData("Sounds Infinite/Music/Home")]
    public void AClipMadeOnAWorkerHasTheLengthAndSamplesOfOneMadeOnTheSpot(string path)
    {
        var onTheSpot = new ResourceCache(null, new Log(null)).LoadClip(path);
        var ahead = new ResourceCache(null, new Log(null), paintAhead: true).LoadClip(path);
        // Its length is known before its samples are: the game reads it to time what follows a sound.
        Assert.Equal(onTheSpot.Length, ahead.Length);
        Assert.Equal(onTheSpot.Samples, ahead.Samples);
        Assert.True(ahead.SamplesReady);

        var preloaded = new ResourceCache(null, new Log(null));
        preloaded.PreloadClip(path);
        var clip = preloaded.LoadClip(path);
        Assert.Equal(onTheSpot.Length, clip.Length);
        Assert.Equal(onTheSpot.Samples, clip.Samples);
    }
}
