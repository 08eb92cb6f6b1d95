using System;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>
        /// A statement prepared once on a link's connection and run through SQLite itself, for the statements every
        /// write runs: binding a parameter through a command costs about as much as SQLite's work on the row it binds.
        /// It runs in whatever transaction the connection has open, and is reset after each run (a statement left
        /// running would hold the commit up); an error is a <see cref="SqliteException"/>. Parameters count from 1,
        /// columns from 0.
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

            public RawStatement Bind(int index, string? value)
            {
                Check(value is null ? raw.sqlite3_bind_null(m_statement, index) : raw.sqlite3_bind_text(m_statement, index, value));
                return this;
            }

            public RawStatement Bind(int index, long value)
            {
                Check(raw.sqlite3_bind_int64(m_statement, index, value));
                return this;
            }

            public RawStatement Bind(int index, double value)
            {
                Check(raw.sqlite3_bind_double(m_statement, index, value));
                return this;
            }

            /// <summary>Runs the statement to its end; gives the rows it changed.</summary>
            public int Run()
            {
                int result = raw.sqlite3_step(m_statement);
                raw.sqlite3_reset(m_statement);
                if (result != raw.SQLITE_DONE) Check(result);
                return raw.sqlite3_changes(m_db);
            }

            /// <summary>Steps to the next row; at the end (false) the statement is reset.</summary>
            public bool Next()
            {
                int result = raw.sqlite3_step(m_statement);
                if (result == raw.SQLITE_ROW) return true;
                raw.sqlite3_reset(m_statement);
                if (result != raw.SQLITE_DONE) Check(result);
                return false;
            }

            /// <summary>Resets a statement whose rows were not read to the end.</summary>
            public void Reset() => raw.sqlite3_reset(m_statement);

            /// <summary>The first column of the first row, or <paramref name="none"/> without a row.</summary>
            public long Scalar(long none)
            {
                if (!Next()) return none;
                long value = Integer(0);
                Reset();
                return value;
            }

            public long Integer(int column) => raw.sqlite3_column_int64(m_statement, column);

            public string Text(int column) => raw.sqlite3_column_text(m_statement, column).utf8_to_string();

            private void Check(int result)
            {
                if (result is not (raw.SQLITE_OK or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(result, m_db);
            }

            public void Dispose() => m_statement.Dispose();
        }
    }
}
