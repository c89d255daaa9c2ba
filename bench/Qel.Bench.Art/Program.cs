/*
 * Times ArtGenerator.Paint over two fixed lists of picture paths and prints the figures to the
 * console. Main takes each list through the same three passes: once in a row, once with a task per
 * path, then the repeated paintings that are grouped by ArtKind for a table. The pictures from the
 * in-a-row passes are kept, and when a sheet is asked for, WriteSheet scales and blends them into
 * one RGB buffer after the timings are done. Png turns that buffer into a file, building the
 * chunks and their checksums itself.
 */
using System.Diagnostics;
using System.IO.Compression;
using Qel.Engine.Resources.Art;

namespace Qel.Bench.Art;

/// <summary>
/// What the art generator costs: each kind of picture painted a few times (mean and worst ms), and the pictures a
/// first home screen asks for, all painted in a row. With --sheet FILE it also writes them side by side as a PNG.
/// The campaign's pictures are timed apart, per kind.
/// Usage: dotnet run -c Release --project bench/Qel.Bench.Art -- [--repeat N] [--sheet FILE]
/// </summary>
public static class Program
{
    /// <summary>One path per kind, and the rest of what the home and a galaxy show first.</summary>
    private static readonly string[] Paths =
    {
        "Player/eye of groll 256", "Player/groll evolutions/groll blue", "Player/last of the grolls 256", "Player/empty void 256",
        "Player/earth evolutions/corr earth viola 1", "Player/corrupted earth 256", "Player/shop planets/wasty",
        "MaterialsInfinite/LevelPlanet/rock1", "Textures/Enemies/Asteroids/med 1", "Textures/Enemies/Asteroids/bigge 2",
        "Textures/Enemies/dark matter", "Bonus/Yellow Essence", "Bonus/Orange Essence", "Textures/Bonuses/health",
        "Textures/Bonuses/crate", "Bonus/Artifact", "Textures/Rewards/big sac of essences", "Icons/essences",
        "Textures/Backgrounds/galaxy 1", "Textures/Backgrounds/galaxy 3 nebula", "Textures/Backgrounds/stars 1",
        "Textures/Backgrounds/home main", "Textures/Backgrounds/shooting star", "Textures/Galaxies/galaxy 2",
        "Textures/Galaxies/unknown vortex", "Textures/Loading/rare comet", "Textures/Rings/firstRing", "Player/mass heavy",
        "Bonus/glow", "Textures/Effects/sparkle", "Textures/Effects/planet explosion", "Effects/low health",
        "Characters/Vaza/vaza", "Characters/mogar", "Textures/Avatars/avatar 3", "Textures/Logo/qel title",
        "Textures/Buttons/info", "Textures/Buttons/more", "Textures/Buttons/achievements", "Icons/score", "Icons/vote",
        "Menu Buttons/More Button/Email Badge", "Textures/Buttons/safe badge", "Textures/Buttons/new marker",
        "Textures/Buttons/slider handle", "Textures/Buttons/buttonBlue", "Textures/Buttons/buttonRed",
        "Textures/Buttons/inputGreen", "Textures/Panels/home panel", "Textures/Panels/speech bubble", "Textures/Achievements/slot",
        "Misc/box",
    };

    /// <summary>One of each kind of picture the campaign adds: badges, items, places, bosses and effects.</summary>
    private static readonly string[] CampaignPaths =
    {
        "Icone/ABILITA'/GROLL/heroic strike", "Icone/ABILITA'/GROLL/crea scudo", "Icone/ABILITA'/GROLL/regrowth", "Icone/ABILITA'/GROLL/charge",
        "Icone/ABILITA'/CORRUPTED EARTH/bomb", "Icone/ABILITA'/CORRUPTED EARTH/multi shot", "Icone/ABILITA'/EMPTY/soulstorm",
        "Icone/ABILITA'/EMPTY/dark intent", "Icons/Buffs/buff hp", "Icons/Buffs/buff energy", "Icons/Talents/def", "Icons/Talents/str locked",
        "ITEMS/LV3 Loot/fire's core", "ITEMS/LV4 Loot/essence of life", "ITEMS/LV5 Loot/part of the zephyr", "ITEMS/Mogron Loot/eye of the vortex",
        "ITEMS/Mogron Loot/fire barrier", "ITEMS/Maeritios Loot/crystal of power", "ITEMS/Naesal Loot/knowledge of the master", "ITEMS/LV3 Loot/agility's flames",
        "Textures/Places/level1", "Textures/Places/level4", "Textures/Places/first_city", "Textures/Places/spaceport", "Textures/Places/unknown",
        "Textures/Places/voral", "Boss/voral planet", "Boss/mogron planet", "Boss/maeritios planet", "Boss/naesal planet",
        "Effects/space barrier", "Effects/scudo", "Effects/cura", "Effects/avatar", "Effects/war stomp", "Effects/gas cloud", "Effects/Cleave",
        "Effects/particle glow", "Textures/UI/ability slot", "Textures/Panels/campaign panel",
    };

    public static int Main(string[] args)
    {
        // Select is lazy, so int.Parse sees just the first word after the option: "--repeat 3
        // --sheet a.png" parses 3 and stops there. Without the option the sequence is empty and 5
        // is used; a word that is not a whole number throws.
        var repeat = args.SkipWhile(a => a != "--repeat").Skip(1).Select(int.Parse).FirstOrDefault(5);
        var sheet = args.SkipWhile(a => a != "--sheet").Skip(1).FirstOrDefault();
        Console.WriteLine($"Qel art bench: {Paths.Length} pictures, {repeat} paintings each, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        ArtGenerator.Paint(Paths[0]); // compiling the painters is a one-off cost of the process, not of a picture

        var byKind = new Dictionary<ArtKind, List<double>>();
        var pictures = new List<Picture>();
        var first = Stopwatch.StartNew();
        foreach (var path in Paths) pictures.Add(ArtGenerator.Paint(path));
        // Read before the parallel pass begins, because this stopwatch is left running.
        var all = first.Elapsed.TotalMilliseconds;
        // As a window does it: every picture a scene asks for starts painting on a worker at once.
        var ahead = Stopwatch.StartNew();
        // The painted pictures are dropped here; what is measured is the wall time until the last
        // task ends.
        Task.WaitAll(Paths.Select(p => Task.Run(() => ArtGenerator.Paint(p))).ToArray());
        var parallel = ahead.Elapsed.TotalMilliseconds;
        foreach (var path in Paths)
            for (var i = 0; i < repeat; i++)
            {
                var sw = Stopwatch.StartNew();
                ArtGenerator.Paint(path);
                // Paths of the same kind share one list, so two such paths at 5 repeats give that
                // kind's row 10 samples.
                var kind = ArtGenerator.KindOf(path);
                (byKind.TryGetValue(kind, out var list) ? list : byKind[kind] = new()).Add(sw.Elapsed.TotalMilliseconds);
            }
        Console.WriteLine($"{"kind",-11} {"size",5} {"mean ms",8} {"worst ms",9}");
        // Sorted by mean, the costliest kind first.
        foreach (var (kind, ms) in byKind.OrderByDescending(k => k.Value.Average()))
            Console.WriteLine($"{kind,-11} {ArtGenerator.SizeOf(kind),5} {ms.Average(),8:F2} {ms.Max(),9:F2}");
        Console.WriteLine($"all {Paths.Length} pictures once: {all:F0} ms one after another, {parallel:F0} ms painted ahead on workers");
        var campaign = Stopwatch.StartNew();
        // ToList makes the painting happen inside the timing: Select alone would paint nothing
        // until something read it. The list is also what the second sheet is drawn from.
        var campaignPictures = CampaignPaths.Select(ArtGenerator.Paint).ToList();
        var campaignAll = campaign.Elapsed.TotalMilliseconds;
        var campaignAhead = Stopwatch.StartNew();
        Task.WaitAll(CampaignPaths.Select(p => Task.Run(() => ArtGenerator.Paint(p))).ToArray());
        Console.WriteLine($"campaign: {CampaignPaths.Length} pictures once: {campaignAll:F0} ms one after another, {campaignAhead.Elapsed.TotalMilliseconds:F0} ms painted ahead on workers");
        // A dictionary of its own keeps the first list's samples out of these means where both
        // lists hold a kind.
        var campaignKinds = new Dictionary<ArtKind, List<double>>();
        foreach (var path in CampaignPaths)
            for (var i = 0; i < repeat; i++)
            {
                var sw = Stopwatch.StartNew();
                ArtGenerator.Paint(path);
                var kind = ArtGenerator.KindOf(path);
                (campaignKinds.TryGetValue(kind, out var list) ? list : campaignKinds[kind] = new()).Add(sw.Elapsed.TotalMilliseconds);
            }
        foreach (var (kind, ms) in campaignKinds.OrderByDescending(k => k.Value.Average()))
            Console.WriteLine($"  {kind,-11} {ArtGenerator.SizeOf(kind),5} {ms.Average(),8:F2} {ms.Max(),9:F2}");
        if (sheet != null)
        {
            WriteSheet(sheet, pictures);
            // The extension comes off before the suffix goes on, so out/art.png puts the second
            // sheet in out/art-campaign.png.
            WriteSheet(Path.ChangeExtension(sheet, null) + "-campaign.png", campaignPictures);
        }
        return 0;
    }

    /// <summary>The pictures in a grid of 128-pixel cells on a mid grey, as a PNG.</summary>
    private static void WriteSheet(string file, List<Picture> pictures)
    {
        const int cell = 128, columns = 8;
        // Rounds up so a part-filled last row still gets its height: 9 pictures give (9 + 7) / 8 =
        // 2 rows.
        var rows = (pictures.Count + columns - 1) / columns;
        int w = cell * columns, h = cell * rows;
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < rgb.Length; i++) rgb[i] = 60;
        for (var n = 0; n < pictures.Count; n++)
        {
            var p = pictures[n];
            // Top-left corner of the cell, filled left to right and then down: picture 10 lands in
            // column 2, row 1, at (256, 128).
            int ox = n % columns * cell, oy = n / columns * cell;
            for (var y = 0; y < cell; y++)
                for (var x = 0; x < cell; x++)
                {
                    // Nearest-pixel scaling to the cell. Multiplying before the integer division
                    // keeps the precision and stays inside the picture: at width 256, x = 127
                    // reads column 254. Width and height scale separately, so a picture that is
                    // not square is stretched to fill the cell.
                    var c = p.At(x * p.Width / cell, y * p.Height / cell);
                    var o = ((oy + y) * w + ox + x) * 3;
                    // Blends the picture over the grey by its alpha, with colour channels on a 0
                    // to 1 scale. Red 1 at alpha 0.5 gives 127.5 + 30 = 157.5, cut to 157; alpha 0
                    // leaves the 60 as it was.
                    rgb[o] = (byte)(c.r * c.a * 255 + rgb[o] * (1 - c.a));
                    rgb[o + 1] = (byte)(c.g * c.a * 255 + rgb[o + 1] * (1 - c.a));
                    rgb[o + 2] = (byte)(c.b * c.a * 255 + rgb[o + 2] * (1 - c.a));
                }
        }
        Png.Write(file, w, h, rgb);
        Console.WriteLine($"sheet: {file}");
    }
}

/// <summary>Just enough PNG writing for an RGB sheet.</summary>
internal static class Png
{
    /// <summary>
    /// Expects rgb to hold w * h * 3 bytes, rows from the top with no padding. The pixels are
    /// compressed in memory first, since a chunk's length has to be written ahead of its data.
    /// </summary>
    public static void Write(string file, int w, int h, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // The block form matters: disposing the ZLibStream writes out its last compressed bytes
        // and checksum, and that must happen before raw.ToArray() below.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < h; y++)
            {
                // PNG puts a filter-type byte before each row; 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        using var fs = File.Create(file);
        fs.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var head = new byte[13];
        BigEndian(head, 0, w); BigEndian(head, 4, h);
        // 8 bits per channel, and colour type 2 for RGB without alpha. The last three bytes stay
        // 0: standard compression, standard filtering, no interlacing.
        head[8] = 8; head[9] = 2;
        Chunk(fs, "IHDR", head);
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// PNG integers have the high byte first: 1024 is stored as 0, 0, 4, 0.
    /// </summary>
    private static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone while
    /// the checksum covers type and data, so IEND has length 0 but a checksum over its four
    /// letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the low end without a table. Starting
    /// from all ones and inverting the result are both part of the standard; a reader would reject
    /// the chunks without either.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xffffffffu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xffffffffu;
    }
}
