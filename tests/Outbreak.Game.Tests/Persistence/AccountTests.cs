/*
 * Checks that TryLogin creates an account on the first login, compares the password on later ones,
 * and refuses banned accounts and empty input. Each test starts from an empty database, because
 * the test class is constructed anew for it. Logins go through the Database, while a second
 * connection from temp reads the rows or changes them from outside, which shows what was really
 * written.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>Logins: accounts made on the first login, the stored form of passwords, old rows, bans.</summary>
public sealed class AccountTests : IDisposable
{
    const string Hash = "0123456789ABCDEF0123456789ABCDEF01234567";
    const string OtherHash = "FEDCBA9876543210FEDCBA9876543210FEDCBA98";

    readonly TempDatabase temp = new();
    readonly Database database;

    public AccountTests() => database = temp.Open();

    public void Dispose()
    {
        database.Dispose();
        temp.Dispose();
    }

    [Fact]
    public async Task The_first_login_creates_the_account_and_later_logins_need_its_password()
    {
        Assert.True(await database.TryLogin("ann", Hash).Done());
        Assert.True(await database.TryLogin("ann", Hash).Done());
        Assert.False(await database.TryLogin("ann", OtherHash).Done());
        // Account names compare exactly: another letter case is another account.
        Assert.True(await database.TryLogin("Ann", OtherHash).Done());

        using SqliteConnection db = temp.Connect();
        // Text is compared by case here, so Single also shows that "ann" and "Ann" have a row each
        // and that the repeated logins added none.
        object?[] row = db.Rows("SELECT created, lastlogin, banned FROM accounts WHERE name='ann'").Single();
        Assert.True((long)row[0]! > DateTime.UtcNow.AddMinutes(-5).Ticks);
        Assert.True((long)row[1]! >= (long)row[0]!);
        Assert.Equal(0L, row[2]);
    }

    [Fact]
    public async Task The_stored_password_is_a_salted_hash_of_what_the_client_sent()
    {
        await database.TryLogin("ann", Hash).Done();
        await database.TryLogin("bo", Hash).Done();
        using SqliteConnection db = temp.Connect();
        string ann = (string)db.Scalar("SELECT password FROM accounts WHERE name='ann'")!;
        string bo = (string)db.Scalar("SELECT password FROM accounts WHERE name='bo'")!;
        Assert.StartsWith("pbkdf2-sha256$1000$", ann);
        // Ignoring case also catches the hash stored as lower-case hex.
        Assert.DoesNotContain(Hash, ann, StringComparison.OrdinalIgnoreCase);
        Assert.NotEqual(ann, bo); // the same password under another salt
    }

    [Fact]
    public async Task A_successful_login_writes_the_last_login_time()
    {
        await database.TryLogin("ann", Hash).Done();
        using SqliteConnection db = temp.Connect();
        // 5 is a time no login would write, so it shows whether the column was touched: the failed
        // login leaves it, the successful one replaces it with the current ticks.
        db.Execute("UPDATE accounts SET lastlogin=5");
        await database.TryLogin("ann", OtherHash).Done();
        Assert.Equal(5L, db.Scalar("SELECT lastlogin FROM accounts"));
        await database.TryLogin("ann", Hash).Done();
        Assert.True((long)db.Scalar("SELECT lastlogin FROM accounts")! > 5);
    }

    [Theory]
    [InlineData(null, Hash)]
    [InlineData("", Hash)]
    [InlineData("  ", Hash)]
    [InlineData("ann", null)]
    [InlineData("ann", "")]
    [InlineData("ann", " \t")]
    public async Task Empty_input_is_refused_and_creates_nothing(string? account, string? password)
    {
        Assert.False(await database.TryLogin(account, password).Done());
        // Waits for writes still queued, so that a row made by the refused login would be counted.
        await database.Flush().Done();
        using SqliteConnection db = temp.Connect();
        Assert.Equal(0L, db.Scalar("SELECT count(*) FROM accounts"));
    }

    [Fact]
    public async Task An_old_row_holding_the_client_hash_is_accepted_once_and_then_stored_salted()
    {
        using SqliteConnection db = temp.Connect();
        // Both rows hold the client's hash unsalted. The login of ann is to succeed and that of bo
        // to fail, so the rewriting of one row does not disturb the check on the other.
        db.Execute("INSERT INTO accounts (name, password, created, lastlogin, banned) VALUES ('ann', $1, 0, 0, 0)", Hash);
        db.Execute("INSERT INTO accounts (name, password, created, lastlogin, banned) VALUES ('bo', $1, 0, 0, 0)", Hash);

        Assert.False(await database.TryLogin("bo", OtherHash).Done());
        Assert.Equal(Hash, db.Scalar("SELECT password FROM accounts WHERE name='bo'")); // a wrong password rewrites nothing
        Assert.False(await database.TryLogin("ann", Hash.ToLowerInvariant()).Done()); // exact comparison

        // The match against the plain hash succeeds and the login replaces the stored text with
        // the salted form; the next login is checked against that.
        Assert.True(await database.TryLogin("ann", Hash).Done());
        string rewritten = (string)db.Scalar("SELECT password FROM accounts WHERE name='ann'")!;
        Assert.StartsWith("pbkdf2-sha256$", rewritten);
        Assert.True(await database.TryLogin("ann", Hash).Done());
        Assert.False(await database.TryLogin("ann", OtherHash).Done());
        // Later logins, right or wrong, keep the salted text that was made once.
        Assert.Equal(rewritten, db.Scalar("SELECT password FROM accounts WHERE name='ann'"));
    }

    [Fact]
    public async Task A_ban_written_by_another_connection_while_the_server_runs_refuses_like_a_wrong_password()
    {
        Assert.True(await database.TryLogin("ann", Hash).Done());
        using SqliteConnection operatorShell = temp.Connect();
        // The ban has to be read from the database at each login to take effect without a restart.
        // The caller gets the same false as for a wrong password and cannot tell the two apart.
        operatorShell.Execute("UPDATE accounts SET banned=1 WHERE name='ann'");
        Assert.False(await database.TryLogin("ann", Hash).Done());
        operatorShell.Execute("UPDATE accounts SET banned=0 WHERE name='ann'");
        Assert.True(await database.TryLogin("ann", Hash).Done());
    }

    [Fact]
    public async Task Of_two_first_logins_racing_the_first_written_wins_and_the_other_is_refused()
    {
        for (int round = 0; round < 5; round++)
        {
            string account = "racer" + round;
            // Both logins are started before either is awaited, so both may find no account. The
            // one that loses must end refused and leave the winner's password in place, which the
            // two logins below confirm.
            Task<bool> first = database.TryLogin(account, Hash);
            Task<bool> second = database.TryLogin(account, OtherHash);
            bool[] results = await Task.WhenAll(first, second).Done();
            Assert.Single(results, true);
            string winner = results[0] ? Hash : OtherHash;
            string loser = results[0] ? OtherHash : Hash;
            Assert.True(await database.TryLogin(account, winner).Done());
            Assert.False(await database.TryLogin(account, loser).Done());
        }
    }

    [Fact]
    public async Task Operations_after_disposal_fail_and_those_before_it_complete()
    {
        Task<bool> login = database.TryLogin("ann", Hash);
        Task<bool> exists = database.CharacterExists("nobody");
        // Disposal lets operations already queued finish, so exists still gets its answer. The
        // test's own Dispose calls this again, so it must bear a second call.
        database.Dispose();
        Assert.False(await exists.Done());
        await Assert.ThrowsAsync<ObjectDisposedException>(() => database.CharacterExists("nobody").Done());
        // The login had queued only its first step; the rest finds the database closed.
        await Assert.ThrowsAnyAsync<Exception>(() => login.Done());
    }
}
