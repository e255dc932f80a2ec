namespace Outbreak.Game.Persistence;

/// <summary>
/// Accounts. A login reads and writes the accounts row on the database thread and hashes on the
/// thread pool in between, so that many logins at once do not hold up the other operations.
/// </summary>
public sealed partial class Database
{
    const string SelectAccount = "SELECT password, banned FROM accounts WHERE name=?";

    readonly record struct AccountRow(bool exists, string? password, bool banned);

    /// <summary>
    /// True when the password is the account's. A missing account is created with this password
    /// (inserted only if still missing, so of two first logins racing, the first to be written wins
    /// and the other is checked against it). A banned account refuses like a wrong password. An old
    /// row holding the client's hash itself is accepted once by exact comparison and rewritten in the
    /// salted form. On success the last login time is written.
    /// </summary>
    public async Task<bool> TryLogin(string? account, string? password)
    {
        if (string.IsNullOrWhiteSpace(account) || string.IsNullOrWhiteSpace(password)) return false;
        AccountRow row = await Enqueue(() => ReadAccount(account)).ConfigureAwait(false);
        if (!row.exists)
        {
            string created = await Task.Run(() => PasswordHash.Create(password, options.passwordIterations)).ConfigureAwait(false);
            row = await Enqueue(() => InsertAccountIfMissing(account, created)).ConfigureAwait(false);
            if (row.banned) return false;
            if (row.password != created && !await Task.Run(() => PasswordHash.Verify(password, row.password)).ConfigureAwait(false))
                return false;
        }
        else
        {
            if (row.banned) return false;
            if (!await Task.Run(() => PasswordHash.Verify(password, row.password)).ConfigureAwait(false)) return false;
            if (PasswordHash.IsLegacy(row.password!))
            {
                string old = row.password!;
                string rewritten = await Task.Run(() => PasswordHash.Create(password, options.passwordIterations)).ConfigureAwait(false);
                await Enqueue(() => statements.Execute("UPDATE accounts SET password=? WHERE name=? AND password=?", rewritten, account, old))
                    .ConfigureAwait(false);
            }
        }
        // A ban written while the hash was checked still counts.
        return await Enqueue(() => statements.Execute("UPDATE accounts SET lastlogin=? WHERE name=? AND IFNULL(banned, 0)=0", Now(), account) == 1)
            .ConfigureAwait(false);
    }

    AccountRow ReadAccount(string account)
    {
        using Microsoft.Data.Sqlite.SqliteDataReader reader = statements.Query(SelectAccount, account);
        if (!reader.Read()) return new AccountRow(false, null, false);
        string? password = reader.IsDBNull(0) ? null : reader.GetString(0);
        bool banned = !reader.IsDBNull(1) && reader.GetInt64(1) != 0;
        return new AccountRow(true, password, banned);
    }

    AccountRow InsertAccountIfMissing(string account, string password)
    {
        long now = Now();
        statements.Execute("INSERT OR IGNORE INTO accounts (name, password, created, lastlogin, banned) VALUES (?, ?, ?, ?, 0)",
                           account, password, now, now);
        return ReadAccount(account);
    }
}
