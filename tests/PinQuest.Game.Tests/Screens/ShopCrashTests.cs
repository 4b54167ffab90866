/*
 * Runs a separate process that buys an avatar, kills it after a short random delay and opens the
 * store it left behind. Only two outcomes pass: coins 5000 with nothing bought, or coins 0 with
 * avatar 1 owned and worn. Twelve runs spread the kill over different moments.
 */
using System.Diagnostics;
using System.Reflection;
using PinQuest.Platform.Storage;

namespace PinQuest.Game.Tests;

/// <summary>A purchase is one commit: a player whose game dies mid-purchase keeps the coins or the avatar, never neither.</summary>
public class ShopCrashTests
{
    private const int Runs = 12;

    [Fact]
    public async Task A_purchase_killed_at_any_moment_leaves_the_old_state_or_the_new_never_a_mix()
    {
        string dll = typeof(ShopCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameProbe").Value!;
        // The fixed seed repeats the delays, though scheduling still varies where the kill lands.
        var random = new Random(15);
        for (int run = 0; run < Runs; run++)
        {
            string dir = Directory.CreateTempSubdirectory("pq-shop-kill-").FullName;
            try
            {
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { dll, "shop", dir }) psi.ArgumentList.Add(a);
                using (var probe = Process.Start(psi)!)
                {
                    // a long wait only guards against a hung child
                    var said = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
                    // A child that exits early gives null here, so its error output becomes the
                    // failure message.
                    if (said != "buying") Assert.Fail("the shop probe: " + await probe.StandardError.ReadToEndAsync());
                    await Task.Delay(random.Next(0, 40));
                    probe.Kill();
                    // The process must be gone before its store is opened and its directory
                    // deleted.
                    await probe.WaitForExitAsync();
                }

                var (store, notice) = SqlitePreferenceStore.Open(dir);
                using (store)
                {
                    // Opening after the kill must also raise no notice.
                    Assert.Null(notice);
                    int coins = store.GetInt(Keys.Coins), owned = store.GetInt("Avatar1"), worn = store.GetInt(Keys.CurrentSelectedAvater);
                    string state = $"run {run}: Coins {coins}, Avatar1 {owned}, worn {worn}";
                    Assert.True((coins, owned, worn) is (5000, 0, 0) or (0, 1, 1), state);
                }
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
