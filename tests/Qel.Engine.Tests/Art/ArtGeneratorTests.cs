/*
 * Tests pictures painted from a resource path: the kind a path is read as, the identical pixels
 * that several paths to one subject must give, and the size, hue and edges of the result. Most
 * tests call ArtGenerator.Paint and measure the returned Picture through Rgba or At, while the
 * cache test goes through ArtStore with a temporary folder and the last test through
 * ResourceCache. Distance, OuterSolid and MeanHue reduce pixels to numbers, so that the tests can
 * set bounds on them instead of storing reference images.
 */
using Qel.Engine.Resources;
using Qel.Engine.Resources.Art;

namespace Qel.Engine.Tests.Art;

public sealed class ArtGeneratorTests
{
    /// <summary>
    /// Folder and name both decide the kind. "galaxy 3" under Backgrounds is Space, "galaxy 5"
    /// under Galaxies is a Galaxy, and the word "nebula" turns the first into a Nebula. Several
    /// rows match more than one rule, so a change in the order of the rules shows up here.
    /// </summary>
    [Theory]
    [InlineData("Player/eye of groll 256", ArtKind.Planet)]
    [InlineData("Player/shop planets/wasty", ArtKind.Planet)]
    [InlineData("MaterialsInfinite/LevelPlanet/rock1", ArtKind.Surface)]
    [InlineData("Textures/Enemies/Asteroids/med 1_low", ArtKind.Asteroid)]
    [InlineData("Textures/Enemies/Materia Oscura/materia oscura piccola", ArtKind.DarkMatter)]
    [InlineData("Asteroids/dark matter", ArtKind.DarkMatter)]
    [InlineData("Bonus/Yellow Essence", ArtKind.Crystal)]
    [InlineData("Textures/Buttons/orange essence", ArtKind.Crystal)] // an essence is a crystal even on a button
    [InlineData("Textures/Bonuses/crate", ArtKind.PickUp)]
    [InlineData("Textures/Rewards/sac of vaza", ArtKind.PickUp)]
    [InlineData("Textures/Backgrounds/galaxy 3", ArtKind.Space)]
    [InlineData("Textures/Backgrounds/galaxy 3 nebula 2", ArtKind.Nebula)]
    [InlineData("Textures/Backgrounds/stars 4", ArtKind.Stars)]
    [InlineData("Textures/Galaxies/galaxy 5", ArtKind.Galaxy)]
    [InlineData("Icons/galaxy instant", ArtKind.Galaxy)]
    [InlineData("Characters/Vaza/vaza icon", ArtKind.Portrait)]
    [InlineData("Characters/mogar", ArtKind.Portrait)]
    [InlineData("Textures/Buttons/info", ArtKind.Icon)]
    [InlineData("Menu Buttons/More Button/Email Badge", ArtKind.Icon)]
    [InlineData("Textures/Panels/home panel", ArtKind.Frame)] // a panel, not the home glyph
    [InlineData("Textures/Buttons/buttonBlue", ArtKind.Frame)]
    [InlineData("Textures/Rings/firstRing", ArtKind.Ring)]
    [InlineData("Misc/box", ArtKind.Tile)]
    public void ReadsWhatAPictureShowsFromItsPath(string path, ArtKind kind) => Assert.Equal(kind, ArtGenerator.KindOf(path));

    [Theory]
    [InlineData("Player/groll 256", "Player/eye of groll 256", "Player/shop planets/eye of groll")]
    [InlineData("Player/c earth", "Player/corrupted earth 256", "Player/corrupted earth")]
    [InlineData("Bonus/Yellow Essence", "Textures/Bonuses/yellow essence", "Textures/Buttons/yellow essence")]
    [InlineData("Asteroids/med 1", "Textures/Enemies/Asteroids/med 1", "Textures/Enemies/Asteroids/med 1")]
    public void OneThingLooksTheSameWhereverItIsAskedFor(string a, string b, string c)
    {
        var first = ArtGenerator.Paint(a);
        // Rgba is compared element by element, so a single differing byte fails; looking alike is
        // not enough.
        Assert.Equal(first.Rgba, ArtGenerator.Paint(b).Rgba);
        Assert.Equal(first.Rgba, ArtGenerator.Paint(c).Rgba);
    }

    [Theory]
    [InlineData("Player/groll 256", "Player/groll low")]
    [InlineData("Textures/Enemies/Asteroids/med 1", "Textures/Enemies/Asteroids/med 1_low")]
    public void ALowQualityPictureIsTheSamePictureAtHalfTheResolution(string full, string low)
    {
        var big = ArtGenerator.Paint(full);
        var small = ArtGenerator.Paint(low);
        Assert.Equal(big.Width / 2, small.Width);
        // Sampled at the same places, the two agree closely.
        var differ = 0f;
        // Starts at 4 and steps by 8, which keeps the samples off the border. A picture 128 wide
        // is sampled at 4, 12, ... 124, which makes 16 columns, the same as the Width / 8 in the
        // divisor below.
        for (var y = 4; y < small.Height; y += 8)
            for (var x = 4; x < small.Width; x += 8)
            {
                var a = small.At(x, y);
                var b = big.At(x * 2, y * 2);
                // Red is multiplied by alpha before comparing, so whatever colour lies under a
                // transparent pixel adds nothing to the difference.
                differ += MathF.Abs(a.a - b.a) + MathF.Abs(a.r * a.a - b.r * b.a);
            }
        // The sum is divided by the number of samples, so the bound of 0.12 applies to the average
        // sample and does not depend on the picture's size.
        Assert.True(differ / (small.Width / 8 * (small.Height / 8)) < 0.12f, $"mean difference {differ}");
    }

    [Theory]
    [InlineData("Bonus/Yellow Essence", 40f, 65f)]
    [InlineData("Bonus/Orange Essence", 15f, 38f)]
    [InlineData("Textures/Bonuses/red essence", -20f, 10f)]
    public void AnEssenceIsTheColourOfItsName(string path, float minHue, float maxHue)
    {
        var hue = MeanHue(ArtGenerator.Paint(path));
        // MeanHue answers from 0 to 360, but the range for red runs across zero. A hue of 350
        // becomes -10 here and falls inside -20 to 10.
        if (hue > 180) hue -= 360;
        Assert.InRange(hue, minHue, maxHue);
    }

    [Fact]
    public void EvolutionsAndKindsDifferAndEvolutionsAreBrighter()
    {
        var plain = ArtGenerator.Paint("Player/eye of groll 256");
        var blue = ArtGenerator.Paint("Player/groll evolutions/groll blue");
        var voidKind = ArtGenerator.Paint("Player/empty void 256");
        Assert.NotEqual(plain.Rgba, blue.Rgba);
        Assert.NotEqual(plain.Rgba, voidKind.Rgba);
        Assert.InRange(MeanHue(blue), 190f, 260f);
        // The evolution's ring reaches out where the plain planet has only its faint air.
        Assert.True(OuterSolid(blue) > 200, $"the evolution's ring: {OuterSolid(blue)} solid pixels far out");
        // Must be exactly zero: the faint air around a plain planet stays at or below half opacity
        // this far out, so OuterSolid does not count it.
        Assert.Equal(0, OuterSolid(plain));
    }

    [Fact]
    public void SkiesTileAcrossTheirEdges()
    {
        var sky = ArtGenerator.Paint("Textures/Backgrounds/galaxy 2");
        var jump = 0f;
        var inside = 0f;
        for (var y = 0; y < sky.Height; y++)
        {
            // Column 0 and the last column become neighbours when the picture repeats sideways, so
            // their difference is the visible seam.
            jump += Distance(sky.At(0, y), sky.At(sky.Width - 1, y));
            // Two adjacent columns in the middle give the yardstick for ordinary change. Both sums
            // run over the same rows and can be compared directly; the 2 added to the bound below
            // leaves room when the middle is almost flat.
            inside += Distance(sky.At(sky.Width / 2, y), sky.At(sky.Width / 2 + 1, y));
        }
        // Across the wrap the picture changes about as little as between two neighbours in its middle.
        Assert.True(jump < inside * 3 + 2, $"the left and right edges differ by {jump}, neighbours by {inside}");
    }

    [Fact]
    public void TheCacheFolderKeepsPicturesAndRepaintsWhatItCannotRead()
    {
        // A fresh name per run keeps earlier or parallel runs out of the folder, so that
        // Assert.Single below sees just the file this test caused.
        var folder = Path.Combine(Path.GetTempPath(), "qel-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            const string path = "Bonus/Orange Essence";
            var look = ResourceCache.LookOf(path);
            var painted = ArtStore.Get(path, look, folder);
            var file = Assert.Single(Directory.GetFiles(folder));
            Assert.Equal(painted.Rgba, ArtStore.Get(path, look, folder).Rgba);

            // The array is built before the loop first overwrites the file, so its last entry is
            // the first 200 bytes of a good file: a valid beginning that is cut short.
            foreach (var broken in new[] { Array.Empty<byte>(), new byte[] { 1, 2, 3 }, File.ReadAllBytes(file)[..200] })
            {
                File.WriteAllBytes(file, broken);
                // An unreadable file must neither throw nor change the result; the caller gets the
                // same pixels as from the first painting.
                Assert.Equal(painted.Rgba, ArtStore.Get(path, look, folder).Rgba);
                Assert.Equal(new FileInfo(file).Length, File.ReadAllBytes(file).Length);
                // 128 * 128 * 4 is 65,536 bytes, while the broken contents are 200 bytes at most,
                // so passing this needs a newly written file.
                Assert.True(new FileInfo(file).Length > 128 * 128 * 4, "a broken cache file is written again");
            }
        }
        finally
        {
            // The folder is made by ArtStore and not by the test, so it may be missing if
            // something failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AWindowsResourcesPaintMissingPicturesAheadAndHeadlessOnesNever()
    {
        var ahead = new ResourceCache(null, new Log(null), paintAhead: true).LoadSprite("Bonus/Yellow Essence");
        var headless = new ResourceCache(null, new Log(null)).LoadSprite("Bonus/Yellow Essence");
        // The task is present as soon as LoadSprite returns, before anything has asked for the
        // pixels; without paintAhead none is started.
        Assert.NotNull(ahead.ArtTask);
        Assert.Null(headless.ArtTask);
        Assert.Equal(ArtGenerator.Paint("Bonus/Yellow Essence").Rgba, ArtStore.Get(ahead).Rgba);
    }

    /// <summary>
    /// Leaves alpha out, so it suits pictures whose colour matters by itself, such as the skies.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>Pixels at least half opaque beyond 85 % of the picture's half width from its middle.</summary>
    private static int OuterSolid(Picture p)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                // Maps pixel centres to the range -1 to 1. At a width of 256, x = 0 gives about
                // -0.996 and x = 255 about 0.996, so both sides are treated alike.
                float dx = (x + 0.5f) / p.Width * 2 - 1, dy = (y + 0.5f) / p.Height * 2 - 1;
                if (dx * dx + dy * dy > 0.85f * 0.85f && p.At(x, y).a > 0.5f) n++;
            }
        return n;
    }

    /// <summary>The hue, in degrees, of the picture's strongly coloured opaque pixels, weighted by their saturation.</summary>
    private static float MeanHue(Picture p)
    {
        double sx = 0, sy = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                if (c.a < 0.9f) continue;
                var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
                var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
                // Near-grey pixels have no dependable hue, and with max equal to min the next line
                // would divide by zero.
                if (max - min < 0.15f) continue;
                // Gives the hue in sixths of a turn, counted from the strongest channel: pure
                // yellow (1, 1, 0) gives 1, or 60 degrees, and pure blue gives 4, or 240. A red
                // leaning towards blue comes out negative, which the sine and cosine below accept.
                var h = max == c.r ? (c.g - c.b) / (max - min) : max == c.g ? 2 + (c.b - c.r) / (max - min) : 4 + (c.r - c.g) / (max - min);
                var a = h * MathF.PI / 3;
                // Hues are added as vectors because they wrap round: 350 and 10 degrees must
                // average to 0, where a plain mean would give 180.
                sx += Math.Cos(a) * (max - min);
                sy += Math.Sin(a) * (max - min);
            }
        var deg = (float)(Math.Atan2(sy, sx) * 180 / Math.PI);
        // Atan2 answers from -180 to 180, so negative angles move up one turn. If no pixel passed
        // the filters, both sums are zero and so is the result.
        return deg < 0 ? deg + 360 : deg;
    }
}
