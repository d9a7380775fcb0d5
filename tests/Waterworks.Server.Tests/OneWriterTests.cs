namespace Waterworks.Server.Tests;

/// <summary>Where one writer is assumed, a second one is refused at start, with the reason.</summary>
public sealed class OneWriterTests
{
    [Fact]
    public async Task A_second_server_on_the_same_SQLite_file_refuses_to_start_until_the_first_is_gone()
    {
        var dir = Directory.CreateTempSubdirectory("ww-one-").FullName;
        try
        {
            await using (var first = ServerProcess.Start("--data-dir", dir))
            {
                var address = await first.ListeningAsync();
                Assert.True(address is not null, first.Output);
                // Where it listens, beside the database, for a second game to find (written as
                // it starts to listen, so perhaps a moment after it says so).
                var addressFile = Path.Combine(dir, Setup.AddressFile);
                for (int i = 0; i < 100 && !File.Exists(addressFile); i++) await Task.Delay(20);
                Assert.Matches($"^{System.Text.RegularExpressions.Regex.Escape(address!)}\n\\d+\n$", File.ReadAllText(Path.Combine(dir, Setup.AddressFile)));

                await using var second = ServerProcess.Start("--data-dir", dir);
                Assert.Equal(StartupRefusal.InUse, await second.ExitAsync());
                var said = second.Output.Trim();
                Assert.StartsWith("waterworks-server: another server is already using", said);
                Assert.Contains("waterworks.db.lock", said);
                Assert.DoesNotContain("\n", said);

                // The first one still serves.
                using var http = new HttpClient();
                Assert.True((await http.GetAsync(address + "/health/ready")).IsSuccessStatusCode);
            }
            // Killed, not stopped: the system has dropped its lock all the same.
            await using var again = ServerProcess.Start("--data-dir", dir);
            Assert.True(await again.ListeningAsync() is not null, again.Output);
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    [SkippableFact]
    public async Task A_second_PostgreSQL_instance_with_an_index_of_its_own_refuses_to_start()
    {
        Backends.Require(StoreKind.Postgres);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        var dirs = Enumerable.Range(0, 3).Select(_ => Directory.CreateTempSubdirectory("ww-one-").FullName).ToArray();
        try
        {
            await using var first = ServerProcess.Start("--data-dir", dirs[0], "--postgres", connection);
            Assert.True(await first.ListeningAsync() is not null, first.Output);
            await using var second = ServerProcess.Start("--data-dir", dirs[1], "--postgres", connection);
            Assert.Equal(StartupRefusal.InUse, await second.ExitAsync());
            Assert.Contains("give every instance the same Redis index (--redis)", second.Output);

            if (Backends.Redis is null) return;
            // With the shared index, any number may run.
            await using var shared = ServerProcess.Start("--data-dir", dirs[2], "--postgres", connection, "--redis", Backends.Redis,
                "--Server:RedisPrefix", $"wwtest:{Guid.NewGuid():N}:");
            Assert.True(await shared.ListeningAsync() is not null, shared.Output);
        }
        finally
        {
            await drop();
            foreach (var d in dirs) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }
}
