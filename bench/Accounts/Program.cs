/*
 * Measures how fast the account service answers logins, with password hashing alone as the
 * yardstick. The top-level statements read the options, start PostgreSQL if it is available, and
 * for each pair call HashingOnlyAsync and then RunAsync once per store; AttackAsync follows when
 * its time is above zero. Every run starts its own service on an empty store, drives it over HTTP
 * and stops it again. The local functions share the parsed options as captured variables, and
 * RunAsync also sets failed, which becomes the exit code once everything is over.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Morvane.LoginSystem;
using Morvane.TestSupport.Clients;
using Morvane.TestSupport.Servers;
using Morvane.Tools.AccountService;

// Logins under load: the account service in this process on loopback, first with its SQLite
// store, then with PostgreSQL (a server of its own in a temporary folder), in turn for several
// pairs. Each run registers one account per client, then every client logs in over its own
// connection as fast as answers come, until all logins are done; every answer must be "1",
// and afterwards every account must still log in. Prints requests a second and latencies per
// run, and per pair the ratios of the two stores' rates to each other and to the same number
// of password checks made with no service around them (the ceiling the work factor sets).
// Then, per store, an attack run: one client (127.0.0.2) guesses one name's password over 8
// connections for --attack-seconds, while its owner (127.0.0.3) logs in every half second;
// prints how the guesses were answered and how many of the owner's logins got in.
// Usage: bench/Accounts/run.sh [--logins 1000] [--clients 50] [--pairs 3] [--iterations 600000] [--attack-seconds 20]
var logins = Option("--logins", 1000);
var clients = Option("--clients", 50);
var pairs = Option("--pairs", 3);
var iterations = Option("--iterations", 600_000);
var attackSeconds = Option("--attack-seconds", 20);
// Together these checks make logins at least 1, so a run always has a latency to sort and print.
// Exit code 2 means bad options, apart from 1 for a run with errors.
if (logins < clients || clients < 1 || pairs < 1)
{
    Console.Error.WriteLine("accounts-bench: --logins must be at least --clients, and both and --pairs at least 1.");
    return 2;
}

Console.WriteLine($"{logins} logins from {clients} clients per run, {iterations} hash iterations, {Environment.ProcessorCount} processors");
var failed = false;
// A null server means only the SQLite half runs; await using accepts null and then disposes
// nothing. The server outlives all pairs and the attack, while each run gets a database of its
// own.
await using (var postgres = PostgresServer.MissingReason() is null ? await PostgresServer.StartAsync() : null)
{
    if (postgres is null)
    {
        Console.WriteLine("PostgreSQL runs skipped: " + PostgresServer.MissingReason());
    }

    Console.WriteLine("pair  store       logins  errors  lost  req/s   p50 ms  p99 ms  max ms");
    for (var pair = 1; pair <= pairs; pair++)
    {
        // A new folder per pair, like the new database below, because each run registers the same
        // driver names again and needs a store without them.
        var sqliteFolder = Directory.CreateTempSubdirectory("morvane-accounts-bench-").FullName;
        try
        {
            // Measured again in every pair, so that a ratio compares figures taken close together
            // in time.
            var ceiling = await HashingOnlyAsync(pair);
            var sqlite = await RunAsync(pair, "SQLite", "--Accounts:DataFolder=" + sqliteFolder);
            var line = $"pair {pair}: SQLite / hashing alone = {sqlite / ceiling:F2}";
            if (postgres is not null)
            {
                var database = await postgres.CreateDatabaseAsync();
                var pg = await RunAsync(pair, "PostgreSQL", "--Accounts:PostgreSql=" + postgres.ConnectionString(database));
                line += $", PostgreSQL / hashing alone = {pg / ceiling:F2}, SQLite / PostgreSQL = {sqlite / pg:F2}";
            }

            Console.WriteLine(line);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are closed;
            // emptying the pools releases it before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(sqliteFolder, recursive: true);
        }
    }

    if (attackSeconds > 0)
    {
        Console.WriteLine("attack  store       guesses  checked  refused  owner in/tries  owner p50 ms  owner max ms");
        var attackFolder = Directory.CreateTempSubdirectory("morvane-accounts-bench-").FullName;
        try
        {
            await AttackAsync("SQLite", "--Accounts:DataFolder=" + attackFolder);
            if (postgres is not null)
            {
                await AttackAsync("PostgreSQL", "--Accounts:PostgreSql=" + postgres.ConnectionString(await postgres.CreateDatabaseAsync()));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(attackFolder, recursive: true);
        }
    }
}

return failed ? 1 : 0;

// Returns logins per second. Wrong answers and lost accounts are counted and set failed, but a
// refused registration throws and ends the whole bench, since the logins after it would mean
// nothing.
async Task<double> RunAsync(int pair, string storeName, string storeSetting)
{
    var app = await AccountServiceHost.CreateAsync(["--urls", "http://127.0.0.1:0", storeSetting, "--Accounts:HashIterations=" + iterations, "--Logging:LogLevel:Default=Warning"]);
    await app.StartAsync();
    try
    {
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single() + "/");
        // One HttpClient each, because each has its own connection pool; a single shared one would
        // mix the clients' connections.
        var http = Enumerable.Range(0, clients).Select(_ => new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromMinutes(5) }).ToArray();
        try
        {
            var names = Enumerable.Range(0, clients).Select(i => $"driver{i:D3}").ToArray();
            // Registering over the same HttpClients also opens their connections before the clock
            // starts.
            var registered = await Task.WhenAll(names.Select((name, i) => PostAsync(http[i], "newAccountUsername", name, "newAccountPassword", Secret(name))));
            if (registered.Any(r => r.Text != AccountAnswers.Registered))
            {
                throw new InvalidOperationException("A registration was refused: " + registered.First(r => r.Text != AccountAnswers.Registered).Text);
            }

            // Each client appends only to the list in its own slot, so the lists need no lock;
            // errors and left are shared and go through Interlocked.
            var latencies = new List<double>[clients];
            var errors = 0;
            var left = logins;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                latencies[i] = new List<double>();
                // Each decrement claims one login, so faster clients do more of them but the total
                // is exact. With left at 3 the claims return 2, 1 and 0, and the next, -1, ends
                // that client's loop.
                while (Interlocked.Decrement(ref left) >= 0)
                {
                    var one = Stopwatch.StartNew();
                    var (ok, text) = await PostAsync(http[i], "loginUsername", names[i], "loginPassword", Secret(names[i]));
                    latencies[i].Add(one.Elapsed.TotalMilliseconds);
                    if (!ok || text != AccountAnswers.LoggedIn)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
            }));
            // Read before the check below, so that those extra logins do not count towards the
            // rate.
            var elapsed = watch.Elapsed.TotalSeconds;

            var after = await Task.WhenAll(names.Select((name, i) => PostAsync(http[i], "loginUsername", name, "loginPassword", Secret(name))));
            var lost = after.Count(a => a.Text != AccountAnswers.LoggedIn);
            var all = latencies.SelectMany(l => l).Order().ToArray();
            var rate = all.Length / elapsed;
            // Once set, failed stays set, so one bad run among several still gives exit code 1.
            failed |= errors > 0 || lost > 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pair,4}  {storeName,-10}  {all.Length,6}  {errors,6}  {lost,4}  {rate,6:F1}  {Percentile(all, 0.50),6:F0}  {Percentile(all, 0.99),6:F0}  {all[^1],6:F0}"));
            return rate;
        }
        finally
        {
            foreach (var client in http)
            {
                client.Dispose();
            }
        }
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// Only prints its figures: neither refused guesses nor failed owner logins touch failed or the
// exit code.
async Task AttackAsync(string storeName, string storeSetting)
{
    var app = await AccountServiceHost.CreateAsync(["--urls", "http://127.0.0.1:0", storeSetting, "--Accounts:HashIterations=" + iterations, "--Logging:LogLevel:Default=Error"]);
    await app.StartAsync();
    try
    {
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single() + "/");
        using var owner = new ServiceClient(url, System.Net.IPAddress.Parse("127.0.0.3"));
        var guessers = Enumerable.Range(0, 8).Select(_ => new ServiceClient(url, System.Net.IPAddress.Parse("127.0.0.2"))).ToArray();
        try
        {
            const string Password = "the owner's own password";
            if (await owner.RegisterAsync("owner", Password) != AccountAnswers.Registered)
            {
                throw new InvalidOperationException("The owner's account was not registered.");
            }

            // The clock starts here, after registration. The token is only polled and never passed
            // to a request, so each lane finishes the guess it has under way and the counts can
            // include answers from just after the deadline.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(attackSeconds));
            int guesses = 0, checkedGuesses = 0;
            // ToArray starts all eight lanes now; left lazy, they would start only at WhenAll,
            // after the owner's loop had ended.
            var guessing = guessers.Select(async (guesser, lane) =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var answer = await guesser.LoginAsync("owner", $"guess {lane}-{i}");
                    Interlocked.Increment(ref guesses);
                    // LoginFailed is taken to mean that the password was checked; every other
                    // answer lands in the refused column, as guesses minus checkedGuesses.
                    if (answer == AccountAnswers.LoginFailed)
                    {
                        Interlocked.Increment(ref checkedGuesses);
                    }
                }
            }).ToArray();

            var ownerLatencies = new List<double>();
            var ownerIn = 0;
            while (!stop.IsCancellationRequested)
            {
                var one = Stopwatch.StartNew();
                if (await owner.LoginAsync("owner", Password) == AccountAnswers.LoggedIn)
                {
                    ownerIn++;
                }

                ownerLatencies.Add(one.Elapsed.TotalMilliseconds);
                // The pause follows the answer, so slow answers mean fewer tries: at 100 ms each,
                // 20 seconds hold about 34 tries, not 40.
                await Task.Delay(500);
            }

            // Waits for the last guesses so that both counters are final before printing, and lets
            // an exception from a lane surface.
            await Task.WhenAll(guessing);
            var sorted = ownerLatencies.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"attack  {storeName,-10}  {guesses,7}  {checkedGuesses,7}  {guesses - checkedGuesses,7}  {ownerIn,6}/{sorted.Length,-6}  {Percentile(sorted, 0.50),12:F0}  {sorted[^1],12:F0}"));
        }
        finally
        {
            foreach (var guesser in guessers)
            {
                guesser.Dispose();
            }
        }
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// The ceiling: the same number of password checks, as many at once, with no service around them.
async Task<double> HashingOnlyAsync(int pair)
{
    // Uses the same iteration count as the service, and is made before the clock starts so that
    // only Verify is timed.
    var hash = PasswordHash.Hash("bench password", iterations);
    var left = logins;
    var watch = Stopwatch.StartNew();
    // Verify is synchronous, so Task.Run is what spreads the loops over pool threads; how many
    // truly run at once depends on the pool and the processors.
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(() =>
    {
        while (Interlocked.Decrement(ref left) >= 0)
        {
            PasswordHash.Verify("bench password", hash);
        }
    })));
    var rate = logins / watch.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{pair,4}  {"hashing",-10}  {logins,6}  {"-",6}  {"-",4}  {rate,6:F1}"));
    return rate;
}

// A failed connection or request comes back as Ok false with the exception's message as text, so
// callers count it like a wrong answer. A timeout is a different exception and passes through.
static async Task<(bool Ok, string Text)> PostAsync(HttpClient http, string nameField, string name, string passwordField, string password)
{
    try
    {
        using var form = new FormUrlEncodedContent([new(nameField, name), new(passwordField, password)]);
        using var answer = await http.PostAsync(string.Empty, form);
        return (answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }
    catch (HttpRequestException e)
    {
        return (false, e.Message);
    }
}

// Derived from the name, so registration, timed logins and the final check agree without a table
// of passwords.
static string Secret(string name) => "bench password of " + name;

// Nearest rank on an ascending, non-empty array: for p 0.50 of 5 values, 2.5 rounds up to 3 and
// gives index 2, the third value. The clamp keeps p 0 at the first value.
static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

// Takes the first occurrence of the name. A missing or unreadable value silently gives the
// fallback, so "--logins abc" runs with 1000.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
