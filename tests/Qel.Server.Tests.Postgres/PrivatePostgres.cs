using System.Diagnostics;
using Npgsql;

namespace Qel.Server.Tests;

/// <summary>
/// A PostgreSQL of the test run's own: initdb in a temporary folder, listening on a unix socket in that folder only
/// (no TCP port), started at the first use and stopped when the run ends. Each test server gets a schema of its own.
/// As root (CI), the cluster runs as the postgres user, which initdb requires.
/// </summary>
internal static class PrivatePostgres
{
    private static readonly Lazy<string?> BinDirectory = new(FindBinaries);
    private static readonly Lazy<Cluster> Started = new(Cluster.Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        Environment.GetEnvironmentVariable("QEL_TEST_NO_POSTGRES") == "1" ? "QEL_TEST_NO_POSTGRES=1 turns the PostgreSQL run off"
        : BinDirectory.Value == null ? "PostgreSQL is not installed (apt-get install postgresql)"
        : null;

    /// <summary>A new, empty schema in the run's database, as a --db-url.</summary>
    public static string NewDatabaseUrl() =>
        $"postgres://qel@localhost/qel?host={Uri.EscapeDataString(Started.Value.Socket)}&schema={NewSchema()}&pool=20";

    /// <summary>The cluster's socket file, for a test that puts something between the server and the database.</summary>
    public static string SocketFile => Path.Combine(Started.Value.Socket, ".s.PGSQL.5432");

    /// <summary>A new, empty schema in the run's database.</summary>
    public static string NewSchema()
    {
        var cluster = Started.Value;
        var schema = "t" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(cluster.ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        return schema;
    }

    private static string? FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : Array.Empty<string>();
        foreach (var dir in versions.OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            if (File.Exists(Path.Combine(dir, "bin", "initdb")) && File.Exists(Path.Combine(dir, "bin", "pg_ctl"))) return Path.Combine(dir, "bin");
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private sealed class Cluster
    {
        private readonly string folder;

        private Cluster(string folder)
        {
            this.folder = folder;
            Socket = folder;
        }

        public string Socket { get; }
        public string ConnectionString => new NpgsqlConnectionStringBuilder { Host = Socket, Username = "qel", Database = "qel", Pooling = false }.ConnectionString;

        public static Cluster Start()
        {
            var bin = BinDirectory.Value ?? throw new InvalidOperationException(Missing);
            SweepStopped();
            var folder = Directory.CreateTempSubdirectory("qel-pg-").FullName;
            var asRoot = Environment.UserName == "root";
            if (asRoot) Run("chown", null, "postgres", folder);
            var cluster = new Cluster(folder);
            var data = Path.Combine(folder, "data");
            Run(Path.Combine(bin, "initdb"), asRoot, "-D", data, "-U", "qel", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync", "--no-instructions");
            // Durability is not what these tests measure: no fsync keeps them fast. A benchmark asks for real commits.
            var durable = Environment.GetEnvironmentVariable("QEL_PG_DURABLE") == "1";
            var settings = $"-k {folder} -c listen_addresses='' -c max_connections=600"
                + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            Run(Path.Combine(bin, "pg_ctl"), asRoot, "-D", data, "-o", settings, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop(bin, asRoot, data);
            using (var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder { Host = folder, Username = "qel", Database = "postgres", Pooling = false }.ConnectionString))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE DATABASE qel";
                cmd.ExecuteNonQuery();
            }
            return cluster;
        }

        private void Stop(string bin, bool asRoot, string data)
        {
            NpgsqlConnection.ClearAllPools();
            try { Run(Path.Combine(bin, "pg_ctl"), asRoot, "-D", data, "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException) { }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        /// <summary>Folders of earlier runs whose cluster no longer runs (a run ended before its clean-up finished).</summary>
        private static void SweepStopped()
        {
            foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "qel-pg-*"))
            {
                var pid = Path.Combine(old, "data", "postmaster.pid");
                try
                {
                    if (File.Exists(pid) && int.TryParse(File.ReadLines(pid).FirstOrDefault(), out var id) && Directory.Exists("/proc/" + id)) continue;
                    if (Directory.GetLastWriteTimeUtc(old) > DateTime.UtcNow.AddMinutes(-1)) continue; // another run is just starting it
                    Directory.Delete(old, recursive: true);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }

        private static void Run(string program, bool? asPostgres, params string[] args)
        {
            var info = new ProcessStartInfo(asPostgres == true ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (asPostgres == true) foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error}{output.Result}");
        }
    }
}
