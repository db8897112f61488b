using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Storage;

/// <summary>
/// Tells a damaged database file from one that could not be opened this time. Only damage lets a
/// file be moved aside; a full disk, an I/O error or a lock leaves the player's file alone.
/// </summary>
static class SqliteDamage
{
    const int Corrupt = 11, NotADatabase = 26;

    static int Primary(SqliteException e) => e.SqliteErrorCode & 0xFF;

    /// <summary>The error says the file is not a database or is corrupt (or our own check found it so).</summary>
    public static bool SaysDamaged(Exception e) =>
        e is InvalidDataException || e is SqliteException s && Primary(s) is Corrupt or NotADatabase;

    /// <summary>A second, read-only look: damage is confirmed only when an integrity check fails too.</summary>
    public static bool IsConfirmed(string path)
    {
        try
        {
            var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var c = new SqliteConnection(csb.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            return cmd.ExecuteScalar() as string != "ok";
        }
        catch (SqliteException e) when (Primary(e) is Corrupt or NotADatabase) { return true; }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { return false; }
        finally { SqliteConnection.ClearAllPools(); }
    }
}
