using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Npgsql;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>
    /// A private PostgreSQL server for the tests that need the cluster's database, started once for all of them by
    /// scripts/postgres-cluster (which installs Debian's postgresql when missing) and stopped at the end.
    /// </summary>
    public sealed class PostgresCluster : IDisposable
    {
        public const string NAME = "postgres";

        private readonly string _script;
        private readonly string _folder = Path.Combine(Path.GetTempPath(), PREFIX + Guid.NewGuid().ToString("N"));

        private const string PREFIX = "sm-pg-";
        private const string OWNER = "test-process";

        public PostgresCluster()
        {
            _script = Steelmarch.Tools.RepoFiles.Get("scripts", "postgres-cluster");
            StopLeftovers();
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, OWNER), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string output = Run("start", _folder);
            string[] lines = output.Trim().Split('\n');
            ConnectionString = lines[^1].Trim();
            if (!ConnectionString.StartsWith("Host=", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("scripts/postgres-cluster printed no connection string:\n" + output);
            }
        }

        /// <summary>The silos' login on the test database.</summary>
        public string ConnectionString { get; }

        /// <summary>
        /// A connection string whose tables live in a schema of their own, made empty for the caller: for tests that
        /// change the schema version or need a database nobody else wrote to.
        /// </summary>
        public string FreshSchema()
        {
            string schema = "t_" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(ConnectionString))
            {
                c.Open();
                using var create = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                create.ExecuteNonQuery();
            }
            return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
        }

        public void Dispose()
        {
            NpgsqlConnection.ClearAllPools();
            try
            {
                Run("stop", _folder);
            }
            finally
            {
                try
                {
                    Directory.Delete(_folder, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }

        /// <summary>
        /// Stops and removes the servers of earlier runs whose test process is gone (killed before it could stop
        /// them); those of runs still going, in other work trees, are left alone.
        /// </summary>
        private void StopLeftovers()
        {
            foreach (string dir in Directory.GetDirectories(Path.GetTempPath(), PREFIX + "*"))
            {
                string owner = Path.Combine(dir, OWNER);
                if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner).Trim(), out int pid) || IsRunning(pid))
                {
                    continue;
                }
                try
                {
                    Run("stop", dir);
                    Directory.Delete(dir, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                }
            }
        }

        private static bool IsRunning(int pid)
        {
            try
            {
                using Process p = Process.GetProcessById(pid);
                return !p.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        private string Run(string verb, string folder)
        {
            var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(_script);
            info.ArgumentList.Add(verb);
            info.ArgumentList.Add(folder);
            using Process p = Process.Start(info)!;
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            // An install on a fresh machine takes a while; a start alone about a second.
            if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
            {
                p.Kill(true);
                throw new TimeoutException("scripts/postgres-cluster " + verb + " did not finish");
            }
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("scripts/postgres-cluster " + verb + " failed (" + p.ExitCode + "):\n" + stderr.Result);
            }
            return stdout.Result;
        }
    }

    [CollectionDefinition(PostgresCluster.NAME)]
    public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
    {
    }
}
