using System.IO;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Online.Tests
{
    /// <summary>A database of this build taken back to the layout an earlier build left, for its moves to be tested.</summary>
    internal static class EarlierLayouts
    {
        /// <summary>
        /// The PostgreSQL database at <paramref name="url"/> as the build of schema version <paramref name="version"/>
        /// (6 or 7) left it: 7 without the known client addresses and with its own writers' guard, 6 without the owners'
        /// totals and without a guard.
        /// </summary>
        public static void TakeBack(string url, int version)
        {
            using var source = NpgsqlDataSource.Create(PostgresStore.ConnectionString(url));
            using var down = source.CreateCommand("DROP TABLE known_clients; " + (version == 7
                ? """
                  CREATE OR REPLACE FUNCTION ostrel_schema_guard() RETURNS trigger LANGUAGE plpgsql AS $guard$
                  BEGIN
                      IF current_setting('ostrel.schema', true) IS DISTINCT FROM '7' THEN
                          RAISE EXCEPTION 'the online database is at schema version 7, which this instance''s build does not write'
                              USING ERRCODE = 'OS000';
                      END IF;
                      RETURN NULL;
                  END $guard$;
                  UPDATE meta SET value = '7' WHERE name = 'schema';
                  """
                : "DROP TRIGGER records_schema ON records; DROP TRIGGER versions_schema ON versions; DROP FUNCTION ostrel_schema_guard(); "
                    + "DROP TABLE owners; CREATE INDEX records_by_owner ON records (owner) WHERE owner IS NOT NULL; "
                    + "UPDATE meta SET value = '6' WHERE name = 'schema';"));
            down.ExecuteNonQuery();
        }

        /// <summary>The SQLite database in <paramref name="folder"/> as the build of schema version 6 left it: no known client addresses, no owners' totals.</summary>
        public static void TakeBackToSix(string folder)
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStore.FileName)};Pooling=False");
            connection.Open();
            using var down = connection.CreateCommand();
            down.CommandText = "DROP TABLE known_clients; DROP TABLE owners; CREATE INDEX records_by_owner ON records (owner) WHERE owner IS NOT NULL; "
                + "UPDATE meta SET value = 6 WHERE name = 'schema';";
            down.ExecuteNonQuery();
        }
    }
}
