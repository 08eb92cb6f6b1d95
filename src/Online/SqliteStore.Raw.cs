using System;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>
        /// A statement prepared once on a link's connection and run through SQLite itself, for the writes' hottest
        /// statement: binding a parameter through a command costs about as much as SQLite's work on the row it binds.
        /// It runs in whatever transaction the connection has open; an error is a <see cref="SqliteException"/>.
        /// </summary>
        internal sealed class RawStatement : IDisposable
        {
            private readonly sqlite3 m_db;
            private readonly sqlite3_stmt m_statement;

            public RawStatement(SqliteConnection connection, string sql)
            {
                m_db = connection.Handle!;
                Check(raw.sqlite3_prepare_v2(m_db, sql, out m_statement));
            }

            /// <summary>Binds a parameter, counted from 1.</summary>
            public void Text(int index, string value) => Check(raw.sqlite3_bind_text(m_statement, index, value));

            public void Integer(int index, long value) => Check(raw.sqlite3_bind_int64(m_statement, index, value));

            public void Real(int index, double value) => Check(raw.sqlite3_bind_double(m_statement, index, value));

            /// <summary>Runs the statement to its end, then resets it for the next run.</summary>
            public void Run()
            {
                int result = raw.sqlite3_step(m_statement);
                raw.sqlite3_reset(m_statement);
                if (result != raw.SQLITE_DONE) Check(result);
            }

            private void Check(int result)
            {
                if (result is not (raw.SQLITE_OK or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(result, m_db);
            }

            public void Dispose() => m_statement.Dispose();
        }
    }
}
