using System;
using Npgsql;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// A database of its own on the test server named by <c>OSTREL_TEST_POSTGRES</c> (which .ci/postgres starts), made
    /// for one test class and dropped after it. Without the variable the PostgreSQL tests are skipped, naming it; with
    /// <c>CI=true</c> they fail instead, so CI never skips them silently.
    /// </summary>
    public sealed class PostgresDatabase : IDisposable
    {
        public const string Variable = "OSTREL_TEST_POSTGRES";

        private readonly string? m_server;

        public PostgresDatabase()
        {
            m_server = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } server ? server : null;
            if (m_server is null) return;
            Name = "ostrel_test_" + Guid.NewGuid().ToString("N");
            Run($"CREATE DATABASE {Name}");
            var b = PostgresStore.ConnectionString(m_server);
            Url = $"postgres://{Uri.EscapeDataString(b.Username ?? "")}{(b.Password is null ? "" : ":" + Uri.EscapeDataString(b.Password))}@{b.Host}:{b.Port}/{Name}";
        }

        public string? Name { get; }

        /// <summary>The class's database as a <c>postgres://</c> address; null without the test server.</summary>
        public string? Url { get; }

        /// <summary>Skips the test without the test server, or fails it under CI.</summary>
        public string Require()
        {
            if (Url is not null) return Url;
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new InvalidOperationException($"{Variable} is not set under CI: the PostgreSQL tests must run (.ci/postgres start sets it).");
            Skip.If(true, $"{Variable} is not set: the PostgreSQL tests need a server (.ci/postgres start prints the variable).");
            return null!;
        }

        /// <summary>Empties every table, as a new database is.</summary>
        public void Empty()
        {
            using var source = NpgsqlDataSource.Create(PostgresStore.ConnectionString(Require()));
            using var command = source.CreateCommand("DO $$ DECLARE t record; BEGIN FOR t IN SELECT tablename FROM pg_tables WHERE schemaname = 'public' "
                + "LOOP EXECUTE 'DROP TABLE ' || quote_ident(t.tablename) || ' CASCADE'; END LOOP; END $$;");
            command.ExecuteNonQuery();
        }

        private void Run(string sql)
        {
            using var source = NpgsqlDataSource.Create(PostgresStore.ConnectionString(m_server!));
            using var command = source.CreateCommand(sql);
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            if (Name is null) return;
            NpgsqlConnection.ClearAllPools();
            Run($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
        }
    }
}
