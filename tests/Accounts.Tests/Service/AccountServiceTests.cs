/*
 * Talks to the account service over HTTP and compares its exact answers, looking into the store
 * for what an answer cannot show, such as hashes and failure counts. A test creates a store,
 * starts one or more services over it, then opens clients on their addresses. Services given the
 * same store play instances that share accounts and locks. Where locks or windows matter, a
 * ManualTimeProvider moves the clock, so the seconds in an answer are exact. Clients given
 * different loopback addresses count as different clients, because failures are tracked by name
 * and by client.
 */
extern alias service;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Morvane.Accounts.Tests.Support;
using Morvane.LoginSystem;
using service::Morvane.Tools.AccountService;

namespace Morvane.Accounts.Tests.Service;

/// <summary>The service on its own, over HTTP, against each store.</summary>
public sealed class AccountServiceTests(PostgresFixture postgres)
{
    /// <summary>
    /// Names match without regard to case, while passwords must match exactly, down to case and a
    /// trailing space. An unknown name gets the same answer as a wrong password, so the reply does
    /// not tell which names exist. Three of the failures fall on anna, which is below the five in a
    /// row that lock a name.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Register_then_log_in_right_wrong_and_unknown(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var client = new ServiceClient(running.BaseUrl);

        Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("anna", "Kalka-Mail 1"));
        Assert.Equal("1", await client.LoginAsync("anna", "Kalka-Mail 1"));
        Assert.Equal("1", await client.LoginAsync("ANNA", "Kalka-Mail 1"));
        Assert.Equal(AccountAnswers.LoginFailed, await client.LoginAsync("anna", "kalka-mail 1"));
        Assert.Equal(AccountAnswers.LoginFailed, await client.LoginAsync("anna", "Kalka-Mail 1 "));
        Assert.Equal(AccountAnswers.LoginFailed, await client.LoginAsync("boris", "Kalka-Mail 1"));
        Assert.Equal(AccountAnswers.LoginFailed, await client.LoginAsync("anna", string.Empty));
    }

    /// <summary>
    /// Crosses 14 cases with both stores, giving 28 rows. The NameTaken rows collide with the four
    /// accounts that the test registers first, so a change to either list must be matched in the
    /// other.
    /// </summary>
    public static TheoryData<StoreKind, string, string, string> Refusals()
    {
        var data = new TheoryData<StoreKind, string, string, string>();
        (string Name, string Password, string Answer)[] cases =
        [
            ("anna", "other", AccountAnswers.NameTaken),
            ("ANNA", "other", AccountAnswers.NameTaken),
            ("ａｎｎａ", "other", AccountAnswers.NameTaken), // full-width letters
            ("ra\u0301m", "other", AccountAnswers.NameTaken), // decomposed accent against the composed one registered
            ("\uFB01nder", "other", AccountAnswers.NameTaken), // the "fi" ligature against "finder"
            ("\u212Aamal", "other", AccountAnswers.NameTaken), // the Kelvin sign against "kamal"
            (" anna  ", "other", AccountAnswers.NameTaken), // white space at the ends
            ("finder\u200B", "other", AccountAnswers.NameHidden), // a zero-width space
            ("\u202Eanna", "other", AccountAnswers.NameHidden), // a direction override
            (string.Empty, "secret", AccountAnswers.NameEmpty),
            (" \t ", "secret", AccountAnswers.NameEmpty),
            ("chetan", string.Empty, AccountAnswers.PasswordEmpty),
            (new string('x', 65), "secret", AccountAnswers.NameTooLong(64)),
            ("chetan", new string('p', 257), AccountAnswers.PasswordTooLong(256)),
        ];
        foreach (var kind in new[] { StoreKind.Sqlite, StoreKind.Postgres })
        {
            foreach (var (name, password, answer) in cases)
            {
                data.Add(kind, name, password, answer);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Registrations_that_are_refused_leave_the_first_account_as_it_was(StoreKind kind, string name, string password, string answer)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var client = new ServiceClient(running.BaseUrl);
        // The names that the refused spellings fold onto: the full-width letters onto anna, the
        // decomposed accent onto rám, the ligature onto finder and the Kelvin sign onto kamal.
        foreach (var first in new[] { "anna", "rám", "finder", "kamal" })
        {
            Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync(first, "first password"));
        }

        Assert.Equal(answer, await client.RegisterAsync(name, password));
        Assert.Equal("1", await client.LoginAsync("anna", "first password"));
        // Asks merely for no success, as the refusal text may differ between a malformed name and
        // a wrong password. For a taken name it also shows that the second password did not
        // replace the first.
        Assert.NotEqual("1", await client.LoginAsync(name, password));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Names_of_the_longest_length_register_and_log_in(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var client = new ServiceClient(running.BaseUrl);
        // The longest name accepted: the refusal cases show that 65 characters are too many.
        var name = new string('n', 64);
        // Seven characters repeated 36 times give 252, just under the limit of 256. In UTF-8 they
        // take 756 bytes, so a limit counted in bytes would refuse this password.
        var password = string.Concat(Enumerable.Repeat("पासवर्ड", 36)); // 252 characters, many bytes each

        Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync(name, password));
        Assert.Equal("1", await client.LoginAsync(name, password));
    }

    /// <summary>
    /// The check for a taken name and the insert must act as one step across parallel requests. If
    /// they did not, two requests could both find the name free.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task One_name_registered_by_many_at_once_gives_one_account(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var client = new ServiceClient(running.BaseUrl);

        // Even numbers send one spelling and odd numbers the other, so the race also covers names
        // that differ in case. Each request has its own password, which later tells whose
        // registration won.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => client.RegisterAsync(i % 2 == 0 ? "devika" : "Devika", "password " + i)));

        Assert.Single(answers, a => a == AccountAnswers.Registered);
        Assert.All(answers.Where(a => a != AccountAnswers.Registered), a => Assert.Equal(AccountAnswers.NameTaken, a));
        // WhenAll returns answers in the order of the tasks, so the index is also the number in
        // the winner's password: index 3 means "password 3".
        var winner = Array.IndexOf(answers, AccountAnswers.Registered);
        Assert.Equal("1", await client.LoginAsync("devika", "password " + winner));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Failed_logins_lock_the_name_for_every_instance_on_the_store_until_the_lock_runs_out(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        // Both instances share this clock, so they agree on when a lock ends.
        var time = new ManualTimeProvider();
        await using var first = await RunningService.StartAsync(store, time);
        await using var second = await RunningService.StartAsync(store, time);
        using var one = new ServiceClient(first.BaseUrl);
        using var other = new ServiceClient(second.BaseUrl);
        Assert.Equal(AccountAnswers.Registered, await one.RegisterAsync("esha", "right one"));
        Assert.Equal(AccountAnswers.Registered, await one.RegisterAsync("farid", "right too"));

        // Alternates between the instances and stops one short of the five failures that lock a
        // name.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(AccountAnswers.LoginFailed, await (i % 2 == 0 ? one : other).LoginAsync("esha", "guess " + i));
        }

        Assert.Equal("1", await other.LoginAsync("esha", "right one")); // four failures cost nothing, and success forgets them
        // The instances see three and two of these failures, so the lock can only come from a
        // count kept in the store. The capitals show that both spellings share that count.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountAnswers.LoginFailed, await (i % 2 == 0 ? one : other).LoginAsync("ESHA", "guess " + i));
        }

        // The fifth failure in a row locks the name, on both instances, even for the right password.
        Assert.Equal(AccountAnswers.Locked(2), await other.LoginAsync("esha", "right one"));
        Assert.Equal(AccountAnswers.Locked(2), await one.LoginAsync("esha", "right one"));
        // The lock belongs to the name: another name still logs in from the same client.
        Assert.Equal("1", await one.LoginAsync("farid", "right too"));

        // Goes past the two-second lock, so the next guess is checked again. It is the sixth
        // failure in a row and brings a lock of four seconds.
        time.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(AccountAnswers.LoginFailed, await one.LoginAsync("esha", "guess 6"));
        Assert.Equal(AccountAnswers.Locked(4), await other.LoginAsync("esha", "right one")); // each further failure doubles the lock

        // Moves exactly the four seconds of the lock, which shows that the name is free at the
        // very moment the lock ends.
        time.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal("1", await other.LoginAsync("esha", "right one"));
        // The success just before cleared the count, so this is failure one and not seven, and the
        // right password works straight after it.
        Assert.Equal(AccountAnswers.LoginFailed, await other.LoginAsync("esha", "guess 7"));
        Assert.Equal("1", await one.LoginAsync("esha", "right one"));
    }

    /// <summary>
    /// When a lock runs out, a burst must not get many guesses in before the first failure is
    /// recorded. Checking and counting have to hold together across both instances.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Guesses_sent_side_by_side_at_a_locked_name_get_one_check_per_lock(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        var time = new ManualTimeProvider();
        await using var first = await RunningService.StartAsync(store, time);
        await using var second = await RunningService.StartAsync(store, time);
        using var one = new ServiceClient(first.BaseUrl);
        using var other = new ServiceClient(second.BaseUrl);
        Assert.Equal(AccountAnswers.Registered, await one.RegisterAsync("lalit", "right one"));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountAnswers.LoginFailed, await one.LoginAsync("lalit", "guess " + i));
        }

        // The fifth failure locked the name for two seconds, so three seconds later the next guess
        // may be checked.
        time.Advance(TimeSpan.FromSeconds(3));
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? one : other).LoginAsync("lalit", "burst " + i)));

        // One guess is checked and becomes the sixth failure, which locks for four seconds. The
        // other nine are turned away by that new lock.
        Assert.Single(answers, a => a == AccountAnswers.LoginFailed);
        Assert.All(answers.Where(a => a != AccountAnswers.LoginFailed), a => Assert.Equal(AccountAnswers.Locked(4), a));
        // Four seconds are enough, so the nine refused guesses did not lengthen the lock.
        time.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal("1", await other.LoginAsync("lalit", "right one"));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_client_over_its_failure_budget_is_refused_unchecked_until_its_window_ends_and_others_are_not(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        var time = new ManualTimeProvider();
        // Allows three failures in a window of 60 seconds, small enough to use up here. The
        // iteration count has to be given by position because the settings follow it.
        await using var running = await RunningService.StartAsync(store, time, RunningService.TestIterations, "--Accounts:ClientFailuresAllowed=3", "--Accounts:ClientWindowSeconds=60");
        // The two loopback addresses make the service see two separate clients.
        using var guesser = new ServiceClient(running.BaseUrl, IPAddress.Parse("127.0.0.2"));
        using var player = new ServiceClient(running.BaseUrl, IPAddress.Parse("127.0.0.3"));
        Assert.Equal(AccountAnswers.Registered, await player.RegisterAsync("mohan", "right one"));
        Assert.Equal(AccountAnswers.Registered, await player.RegisterAsync("nila", "right two"));

        // Opens the guesser's window at second 0.
        Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("mohan", "guess 1"));
        Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("nobody", "guess 2")); // unknown names count too
        time.Advance(TimeSpan.FromSeconds(20));
        // The third failure, at second 20, uses up the budget. The window ends at second 60, hence
        // the 40 seconds in the refusals below.
        Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("nila", "guess 3"));

        // Refused before the password is looked at: right or wrong, nothing is counted for the name.
        Assert.Equal(AccountAnswers.ClientThrottled(40), await guesser.LoginAsync("mohan", "guess 4"));
        Assert.Equal(AccountAnswers.ClientThrottled(40), await guesser.LoginAsync("nila", "right two"));
        // Only "guess 1" counted against this name; the refused "guess 4" left no trace.
        Assert.Equal(1, await store.FailuresOfAsync("mohan"));
        Assert.Equal("1", await player.LoginAsync("mohan", "right one"));

        // The window runs from the client's first failure; the next failure starts a new one.
        time.Advance(TimeSpan.FromSeconds(40));
        // Now at second 60 exactly: the window is over and the client is checked again.
        Assert.Equal("1", await guesser.LoginAsync("nila", "right two"));
        Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("nila", "guess 5"));
        // The failure just before is the first of three in a new window, so the client is still
        // let through.
        Assert.Equal("1", await guesser.LoginAsync("mohan", "right one"));
    }

    /// <summary>
    /// The key decides who shares a failure budget. An IPv4 address stands for itself, also when
    /// mapped into IPv6, while an IPv6 address is cut to its first 64 bits, so
    /// 2001:db8:1:2:aaaa:bbbb:cccc:dddd and 2001:db8:1:2::1 count as one client. Counted by full
    /// address, a network could start a new budget with each address it holds. Clients without an
    /// address share the key "unknown".
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")] // one IPv4 client, however the socket shows it
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")] // another address of the same /64 is the same client
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData(null, "unknown")]
    public void Failed_logins_are_counted_per_IPv4_address_and_per_IPv6_network(string? address, string key) =>
        Assert.Equal(key, service::Morvane.Tools.AccountService.Accounts.ClientKey(address is null ? null : IPAddress.Parse(address)));

    /// <summary>
    /// Keeps guesses from elsewhere from shutting out the owner of a name: a client with no
    /// failures of its own gets one check through the lock. The clock is never moved here, so no
    /// lock runs out by itself.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_client_without_recent_failures_logs_in_through_a_name_locked_by_guesses_from_elsewhere(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        var time = new ManualTimeProvider();
        await using var running = await RunningService.StartAsync(store, time);
        using var guesser = new ServiceClient(running.BaseUrl, IPAddress.Parse("127.0.0.2"));
        using var owner = new ServiceClient(running.BaseUrl, IPAddress.Parse("127.0.0.3"));
        using var fresh = new ServiceClient(running.BaseUrl, IPAddress.Parse("127.0.0.4"));
        Assert.Equal(AccountAnswers.Registered, await owner.RegisterAsync("omana", "right one"));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("omana", "guess " + i));
        }

        // The guesser has failures of its own and gets no pass, even with the right password.
        Assert.Equal(AccountAnswers.Locked(2), await guesser.LoginAsync("omana", "right one"));
        Assert.Equal("1", await owner.LoginAsync("omana", "right one"));
        Assert.Equal(0, await store.FailuresOfAsync("omana")); // a success forgets the name's failures

        // Locked again. A burst from an address with no failures gets one check through the lock,
        // which counts; the rest of the burst waits like any guess.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountAnswers.LoginFailed, await guesser.LoginAsync("omana", "guess again " + i));
        }

        // Sent together, so that the single pass must be claimed by one request before the others
        // can use it.
        var burst = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => fresh.LoginAsync("omana", "burst " + i)));
        Assert.Single(burst, a => a == AccountAnswers.LoginFailed);
        // Compares the start of the text only, because the seconds can differ: a guess refused
        // before the one check is counted may still see the two-second lock, a later one the
        // four-second lock.
        Assert.All(burst.Where(a => a != AccountAnswers.LoginFailed), a => Assert.StartsWith("Too many failed logins for this name.", a, StringComparison.Ordinal));
        // Five failures from the guesser and one from the burst; the five refused guesses add
        // nothing.
        Assert.Equal(6, await store.FailuresOfAsync("omana"));

        // A right password forgave the owner's pass, and the owner passes again; the new address,
        // whose pass failed, waits for the lock now, even with the right password.
        Assert.Equal(AccountAnswers.Locked(4), await fresh.LoginAsync("omana", "right one"));
        Assert.Equal("1", await owner.LoginAsync("omana", "right one"));
        // Works because the owner's success just before cleared the name's failures and its lock,
        // not because this client got another pass.
        Assert.Equal("1", await fresh.LoginAsync("omana", "right one"));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Accounts_outlive_a_restart_and_a_raised_work_factor_rehashes_at_the_next_login(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        // The block ends the first service before another starts on the same store with three
        // times the iterations.
        await using (var before = await RunningService.StartAsync(store, iterations: 10_000))
        {
            using var client = new ServiceClient(before.BaseUrl);
            Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("gita", "slow hash"));
        }

        var old = await store.PasswordHashOfAsync("gita");
        await using var after = await RunningService.StartAsync(store, iterations: 30_000);
        using var again = new ServiceClient(after.BaseUrl);
        Assert.Equal(old, await store.PasswordHashOfAsync("gita")); // the second start migrated nothing away
        Assert.Equal(AccountAnswers.NameTaken, await again.RegisterAsync("gita", "other"));
        Assert.Equal(AccountAnswers.LoginFailed, await again.LoginAsync("gita", "wrong"));
        // A wrong password must leave the old hash alone. A new hash needs the plain password,
        // which the service has in hand at a successful login.
        Assert.Equal(old, await store.PasswordHashOfAsync("gita"));
        Assert.Equal("1", await again.LoginAsync("gita", "slow hash"));

        var raised = await store.PasswordHashOfAsync("gita");
        // The iteration count is read from the stored hash itself, which is how hashes of
        // different strength can stand side by side in one store.
        Assert.True(PasswordHash.TryParse(raised, out var iterations, out _, out _));
        Assert.Equal(30_000, iterations);
        Assert.Equal("1", await again.LoginAsync("gita", "slow hash"));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Instances_that_start_together_on_a_new_store_make_its_schema_once(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);

        // The four starts run in parallel on an empty store, so each may find the schema missing
        // and try to create it.
        var instances = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => RunningService.StartAsync(store)));
        try
        {
            using var first = new ServiceClient(instances[0].BaseUrl);
            using var last = new ServiceClient(instances[^1].BaseUrl);
            Assert.Equal(AccountAnswers.Registered, await first.RegisterAsync("kiran", "together"));
            Assert.Equal("1", await last.LoginAsync("kiran", "together"));
            // A single recorded version shows that the instances did not each record the schema
            // for themselves.
            Assert.Equal(["2"], await store.SchemaVersionsAsync());
        }
        finally
        {
            // An array is not covered by await using, so the instances are disposed by hand, in a
            // finally block so that a failed check does not leave them running.
            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_store_holds_no_password_text_only_salted_hashes_at_the_default_work_factor(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store, iterations: PasswordHash.DefaultIterations);
        using var client = new ServiceClient(running.BaseUrl);
        const string Password = "Tell-Tale-Password-77";
        Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("hari", Password));
        Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("indu", Password));
        Assert.Equal("1", await client.LoginAsync("hari", Password));
        Assert.Equal(AccountAnswers.LoginFailed, await client.LoginAsync("hari", Password + "x"));

        // Read after registrations, a good login and a failed one, so text left behind by any of
        // these would be found.
        var stored = await store.AllStoredTextAsync();
        // The password as typed, in Base64 and in hex. The search below ignores case, so
        // lower-case hex is found too.
        var encodings = new[] { Password, Convert.ToBase64String(Encoding.UTF8.GetBytes(Password)), Convert.ToHexString(Encoding.UTF8.GetBytes(Password)) };
        Assert.All(stored, text => Assert.All(encodings, e => Assert.DoesNotContain(e, text, StringComparison.OrdinalIgnoreCase)));

        var hari = await store.PasswordHashOfAsync("hari");
        var indu = await store.PasswordHashOfAsync("indu");
        Assert.StartsWith($"{PasswordHash.Scheme}${PasswordHash.DefaultIterations}$", hari);
        Assert.NotEqual(hari, indu); // salted: one password, two hashes
        // Verified without the service: the stored text alone holds what is needed to check a
        // password.
        Assert.True(PasswordHash.Verify(Password, hari));
    }

    [Fact]
    public async Task Started_without_an_address_the_service_listens_on_loopback_only()
    {
        await using var store = await ServiceStore.CreateAsync(StoreKind.Sqlite, postgres);
        // Passes the store's setting and no address, so the service has to fall back to its
        // default one.
        var app = await AccountServiceHost.CreateAsync([store.Setting]);
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            // The finally block below is not reached from here, so the app is disposed before the
            // skip, which ends the test by throwing. A port in use says nothing about the service.
            await app.DisposeAsync();
            Assert.Skip($"Port 5080 is taken here ({e.Message}); skipped.");
        }

        try
        {
            // These are the addresses the running server reports. Comparing the whole list also
            // rules out a second address beside the loopback one.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            Assert.Equal([AccountServiceHost.DefaultUrl], addresses);
            using var client = new ServiceClient(new Uri(AccountServiceHost.DefaultUrl + "/"));
            Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("lata", "on loopback"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// The first value of each row is a label that the test's switch turns into a request. A label
    /// the switch does not know falls to its last arm, so a new row also needs an arm of its own.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadRequests() => new()
    {
        { "form over the body limit", HttpStatusCode.RequestEntityTooLarge, AccountAnswers.FormTooLarge },
        { "value over the form limit", HttpStatusCode.RequestEntityTooLarge, AccountAnswers.FormTooLarge },
        { "too many fields", HttpStatusCode.RequestEntityTooLarge, AccountAnswers.FormTooLarge },
        { "a NUL in a registration's name", HttpStatusCode.BadRequest, AccountAnswers.NulCharacter },
        { "a NUL in a login's password", HttpStatusCode.BadRequest, AccountAnswers.NulCharacter },
        { "a NUL sent unencoded", HttpStatusCode.BadRequest, AccountAnswers.NulCharacter },
        { "not a form", HttpStatusCode.BadRequest, AccountAnswers.UnknownRequest },
        { "neither request's fields", HttpStatusCode.BadRequest, AccountAnswers.UnknownRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Requests_that_are_not_one_of_the_two_forms_are_refused_with_a_text(string what, HttpStatusCode status, string answer)
    {
        await using var store = await ServiceStore.CreateAsync(StoreKind.Sqlite, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var client = new ServiceClient(running.BaseUrl);
        // Each request should break one rule. The oversized body has eight fields and no value
        // above 4000 characters, below the ten fields and the 5000 characters refused in the next
        // two cases, so its total of over 17,000 is what counts. The unencoded NUL is sent as raw
        // bytes because the form helper would write it as %00.
        HttpContent content = what switch
        {
            "form over the body limit" => Form(("newAccountUsername", "jai"), ("newAccountPassword", "p"), ("padding", new string('z', 3000)), ("more", new string('z', 3000)),
                ("yet", new string('z', 3000)), ("still", new string('z', 3000)), ("last", new string('z', 4000)), ("end", new string('z', 1000))),
            "value over the form limit" => Form(("newAccountUsername", "jai"), ("newAccountPassword", new string('p', 5000))),
            "too many fields" => Form(Enumerable.Range(0, 9).Select(i => ("f" + i, "v")).Prepend(("loginUsername", "jai")).ToArray()),
            "a NUL in a registration's name" => Form(("newAccountUsername", "ja\0i"), ("newAccountPassword", "p")),
            "a NUL in a login's password" => Form(("loginUsername", "jai"), ("loginPassword", "pa\0ss")),
            "a NUL sent unencoded" => new ByteArrayContent("loginUsername=jai&loginPassword=pa\0ss"u8.ToArray()) { Headers = { ContentType = new("application/x-www-form-urlencoded") } },
            "not a form" => new StringContent("""{"loginUsername":"jai","loginPassword":"p"}""", Encoding.UTF8, "application/json"),
            _ => Form(("user", "jai"), ("password", "p")),
        };

        using (content)
        {
            Assert.Equal((status, answer), await client.SendAsync(content));
        }

        // The name used in the refused forms is still free, so none of them created an account,
        // and the service goes on answering.
        Assert.Equal(AccountAnswers.Registered, await client.RegisterAsync("jai", "still works"));
    }

    /// <summary>
    /// Takes pairs rather than a dictionary, which keeps the fields in the order given. Values are
    /// escaped on the way, so a NUL becomes %00.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
