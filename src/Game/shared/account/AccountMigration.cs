using System;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>One-time migrations of older progress files, each guarded by a marker key set to 1.</summary>
    public static class AccountMigration
    {
        /// <summary>
        /// Runs <paramref name="migration"/> unless the storage holds <paramref name="migrationName"/>, then sets the marker.
        /// Nothing is saved here; a failing migration leaves the marker unset, so it runs again at the next start.
        /// </summary>
        public static void Migrate(IStorage storage, string migrationName, Action migration)
        {
            ArgumentNullException.ThrowIfNull(storage);
            ArgumentNullException.ThrowIfNull(migrationName);
            ArgumentNullException.ThrowIfNull(migration);
            if (storage.HasKey(migrationName)) return;
            migration();
            storage.SetInt(migrationName, 1);
            StageLog.Log("Migration " + migrationName + " completed");
        }
    }
}
