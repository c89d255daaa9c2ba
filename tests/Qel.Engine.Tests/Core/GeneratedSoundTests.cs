using Qel.Engine.Resources;

namespace Qel.Engine.Tests.Core;

public sealed class GeneratedSoundTests
{
    // A sound with no file is made on a worker; the game reads its length (to wait for it) before anything plays it.
    [Theory]
    [InlineData("Sounds/blip", false, 0.25f)]
    [InlineData("Audio/Music/theme", false, 8f)]
    [InlineData("Audio/Music/theme", true, 8f)] // asked for ahead, as the sound manager does for music
    public void AGeneratedSoundKnowsItsLengthBeforeItsSamplesAndTheyAgree(string path, bool preload, float seconds)
    {
        var resources = new ResourceCache(null, new Log(null));
        if (preload) resources.PreloadClip(path);
        var clip = resources.LoadClip(path);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Same(clip, resources.LoadClip(path));
        Assert.Equal(clip.Length * clip.SampleRate, clip.Samples!.Length, 1);
        Assert.Contains(clip.Samples, s => s != 0);
        // The same path always sounds the same, whoever made it.
        Assert.Equal(clip.Samples, new ResourceCache(null, new Log(null)).LoadClip(path).Samples);
    }
}
