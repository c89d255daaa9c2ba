/*
 * Builds a database file with an older schema, fills it with two accounts and five scores, and
 * then starts the present server on it. The single test runs through the upgraded server in one
 * fixed order: schema versions, score lists, a new post, chat, upgrade record, season rewards and
 * a restart. The order matters because later steps rest on earlier ones: the new post decides who
 * comes first, and the clock is moved past the season's end only after the lists are checked. Most
 * checks go through the game's own request client, the upgrade record through raw posts.
 */
using Microsoft.Data.Sqlite;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>A database file written by the server before the seasons, the chat and the upgrade record, started on by today's server.</summary>
public sealed class ReleasedDatabaseUpgradeTests : IAsyncLifetime
{
    /// <summary>
    /// A new name for each instance, so a run does not meet a database left by another.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "qel-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Noon on 10 December lies after the December posts below and before the moment the test moves
    /// on to, when that season is over.
    /// </summary>
    private readonly ManualTime clock = new(new DateTimeOffset(2026, 12, 10, 12, 0, 0, TimeSpan.Zero));
    private TestServer server = null!;
    private TestWorld device = null!;

    private string DatabasePath => Path.Combine(directory, "qel.db");

    public async Task InitializeAsync()
    {
        ReleasedSchema.Create(DatabasePath);
        // Without pooling, disposing the connection really closes the file, so nothing here still
        // holds it when the server opens it.
        using (var c = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            c.Open();
            // The lowest permitted iteration count keeps the hashing quick. The count is stored in
            // the row beside hash and salt, and the logins in the test need all three.
            var hasher = new PasswordHasher(QelServerOptions.MinimumPasswordIterations);
            foreach (var (name, password, level) in new[] { ("Vega1", "starlight9", 2), ("Rigel2", "bluegiant9", 0) })
            {
                var hash = hasher.Hash(password);
                using var cmd = c.CreateCommand();
                // last_insert_rowid ties the save to the account inserted just before it, so both
                // statements must stay in one command and in this order. The loop gives Vega1 id 1
                // and Rigel2 id 2, the ids the scores below use.
                cmd.CommandText = """
                    INSERT INTO accounts (name, password_hash, password_salt, password_iterations, bound, created_at)
                    VALUES ($n, $h, $s, $i, 0, '2026-11-02 08:00:00');
                    INSERT INTO saves (account_id, "PlayerLevel_INFINITE", "Highscore_LV1_INFINITE") VALUES (last_insert_rowid(), $l, 0);
                    """;
                cmd.Parameters.AddWithValue("$n", name);
                cmd.Parameters.AddWithValue("$h", hash.Hash);
                cmd.Parameters.AddWithValue("$s", hash.Salt);
                cmd.Parameters.AddWithValue("$i", hash.Iterations);
                cmd.Parameters.AddWithValue("$l", level);
                cmd.ExecuteNonQuery();
            }
            // Posts as that server stored them: the client's code "0", blurred ones apart, one from the previous season,
            // and the 0 that the home posts for a galaxy not played.
            using var scores = c.CreateCommand();
            // No columns are named, so the values follow the table's own order: account, galaxy,
            // blurred flag, code, score, time. Vega1 thus has 480 in galaxy 1, 300 in galaxy 2 and
            // 0 in galaxy 3, and Rigel2 has 910 and a blurred 5000 in galaxy 1.
            scores.CommandText = """
                INSERT INTO scores VALUES (1, 1, 0, '0', 480, '2026-12-03T10:00:00.0000000Z');
                INSERT INTO scores VALUES (2, 1, 0, '0', 910, '2026-12-05T10:00:00.0000000Z');
                INSERT INTO scores VALUES (2, 1, 1, '', 5000, '2026-12-05T11:00:00.0000000Z');
                INSERT INTO scores VALUES (1, 2, 0, '0', 300, '2026-11-20T10:00:00.0000000Z');
                INSERT INTO scores VALUES (1, 3, 0, '0', 0, '2026-12-04T10:00:00.0000000Z');
                """;
            scores.ExecuteNonQuery();
        }
        server = await TestServer.StartAsync(o => o.Time = clock, directory);
        device = new TestWorld(server.Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Every_new_step_applies_once_and_the_old_accounts_and_scores_take_part_in_seasons_chat_and_records()
    {
        // Reads the versions in order as one text, so a skipped step or one recorded twice shows
        // up: with three versions only 1,2,3 would pass.
        using (var c = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT group_concat(version) FROM (SELECT version FROM schema_version ORDER BY version)";
            Assert.Equal(string.Join(",", Enumerable.Range(1, Database.LatestVersion)), cmd.ExecuteScalar());
        }
        // Makes sure the old schema really is behind; otherwise there would have been no step to
        // apply and the check above would prove nothing.
        Assert.True(Database.LatestVersion > ReleasedSchema.Count);

        // The old posts are in the season they were made in; the blurred one and the 0 are in no list.
        var list = await device.Http.GetHighScores(1).Done();
        // If the blurred post were listed, Rigel2 would stand at 5000 and not at 910.
        Assert.Equal("Rigel2: 910\nVega1: 480\n", list.Text);
        Assert.Equal("", (await device.Http.GetHighScores(3).Done()).Text);
        Assert.Equal("480", (await device.Http.GetMyRankedScore("Vega1", "starlight9", 1, "1.0").Done()).Text);

        // New posts go on from the old rows.
        Assert.Equal("Done", (await device.Http.PostScore("Vega1", "starlight9", 950, "1.0", "1", "0").Done()).Text);
        // The 950 takes the place of Vega1's migrated 480 and does not add a second row. It also
        // puts Vega1 ahead of Rigel2, which the rewards below depend on.
        Assert.Equal("Vega1: 950\nRigel2: 910\n", (await device.Http.GetHighScores(1).Done()).Text);

        // The chat and the upgrade record have their tables.
        var index = ChatRules.ReadIndex((await device.Http.GetChatId("Vega1", "starlight9", "1.0").Done()).Text);
        Assert.Equal(200, (await device.Http.SendChatMessage("Vega1", "starlight9", "1.0", "still here").Done()).StatusCode);
        Assert.Contains("still here", (await device.Http.GetChatMessages("Vega1", "starlight9", "1.0", index).Done()).Text);
        // Sends 1 for each mass and conviction field and no consumables. The pull below asks for
        // consumables too, and its reply ends in two zeros.
        var push = await RawClient.PostFormAsync(server.Server.BaseAddress, UpgradeRecordWire.Push,
            new[] { (Fields.Name, "Rigel2"), (Fields.Password, "bluegiant9"), (Fields.AppVersion, "1.0") }
                .Concat(UpgradeRecordWire.MassFields.Concat(UpgradeRecordWire.ConvictionFields).Select(f => (f, "1"))).ToArray());
        Assert.Equal((200, UpgradeRecordWire.Saved), push);
        var pull = await RawClient.PostFormAsync(server.Server.BaseAddress, UpgradeRecordWire.Pull,
            (Fields.Name, "Rigel2"), (Fields.Password, "bluegiant9"), (Fields.AppVersion, "1.0"), (UpgradeRecordWire.WithConsumables, "1"));
        Assert.Equal((200, "1 1 1 1 1 1 1 1 0 0"), pull);

        // The seasons that ended pay their places once: galaxy 2's November season, then December's.
        clock.Now = new DateTimeOffset(2026, 12, 16, 0, 0, 1, TimeSpan.Zero);
        // The reply names galaxies 1 and 2, which are then claimed one by one. Vega1 leads galaxy
        // 1 with 950 to 910 and is alone in galaxy 2; the 0 in galaxy 3 earns nothing.
        Assert.Equal("12", (await device.Http.CheckStageRewards("Vega1", "starlight9", "1.0").Done()).Text);
        Assert.Equal(StageSeasons.SacOfVaza, (await device.Http.ClaimStageReward("Vega1", "starlight9", "1", "1.0").Done()).Text);
        Assert.Equal(StageSeasons.SacOfVaza, (await device.Http.ClaimStageReward("Vega1", "starlight9", "2", "1.0").Done()).Text);
        Assert.Equal(StageSeasons.SacOfIuris, (await device.Http.ClaimStageReward("Rigel2", "bluegiant9", "1", "1.0").Done()).Text);
        // With both rewards claimed nothing is left, so a place is not paid twice.
        Assert.Equal(StageSeasons.NoReward, (await device.Http.CheckStageRewards("Vega1", "starlight9", "1.0").Done()).Text);

        // And a restart applies nothing again.
        await server.RestartAsync(o => o.Time = clock);
        device.Http.BaseAddress = server.Server.BaseAddress;
        Assert.Equal(StageSeasons.NoReward, (await device.Http.CheckStageRewards("Rigel2", "bluegiant9", "1.0").Done()).Text);
    }
}
